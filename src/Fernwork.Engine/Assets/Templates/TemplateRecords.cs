using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets.Templates;

/// <summary>
/// The plain types a template may build from a JSON object (records), and the element types it may
/// build lists of. Each joins with its constructor as generic code, so nothing is made at run time;
/// where reflection is allowed (see <see cref="ReflectionFallback"/>) an unregistered type is built by
/// reflection instead. Component types join the lists when they are listed.
/// </summary>
public static class TemplateRecords
{
    private static readonly object s_Gate = new();
    private static readonly Dictionary<Type, (KnownType Type, Func<object> New)> s_Records = new();
    private static readonly Dictionary<Type, Func<IList>> s_Lists = new();

    static TemplateRecords()
    {
        ListOf<string>();
        ListOf<int>();
        ListOf<long>();
        ListOf<float>();
        ListOf<double>();
        ListOf<bool>();
        ListOf<Vector2>();
        ListOf<Vector3>();
        ListOf<Vector4>();
        ListOf<Color>();
        ListOf<Color32>();
        ListOf<Rect>();
        ListOf<GameObject>();
        ListOf<Rendering.Sprite>();
        ListOf<Rendering.Texture2D>();
        ListOf<Rendering.Material>();
        ListOf<Audio.AudioClip>();
        ListOf<Animation.AnimationClip>();
        Register<UI.ColorBlock>();
        Register<UI.Navigation>();
        Register<UI.SpriteState>();
        Register<UI.AnimationTriggers>();
        Register<UI.Dropdown.OptionData>();
        Register<UI.EventTrigger.Entry>();
        Register<UI.TextGenerationSettings>();
        Register<UI.UIVertex>();
        Register<Particles.ParticleGradient>();
        Register<Navigation.NavMeshPath>();
    }

    /// <summary>Lets templates build <typeparamref name="T"/> from a JSON object, and lists of it.</summary>
    public static void Register<[DynamicallyAccessedMembers(TemplateMembers.Kept)] T>() where T : new()
    {
        lock (s_Gate)
        {
            s_Records[typeof(T)] = (new KnownType(typeof(T)), static () => new T()!);
            s_Lists[typeof(T)] = static () => new List<T>();
        }
    }

    /// <summary>Lets templates build lists of <typeparamref name="T"/>.</summary>
    public static void ListOf<T>()
    {
        lock (s_Gate) s_Lists[typeof(T)] = static () => new List<T>();
    }

    /// <summary>Whether templates can build this type from a JSON object without reflection.</summary>
    public static bool IsRegistered(Type type)
    {
        lock (s_Gate) return s_Records.ContainsKey(type);
    }

    /// <summary>Whether templates can build lists of this element type without reflection.</summary>
    public static bool HasList(Type element)
    {
        lock (s_Gate) return s_Lists.ContainsKey(element);
    }

    /// <summary>The record type with its members kept, and its constructor; null when it is not known.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = ReflectionFallback.OnlyWhenEnabled)]
    internal static (KnownType Type, Func<object> New)? Record(Type type)
    {
        lock (s_Gate)
        {
            if (s_Records.TryGetValue(type, out var known)) return known;
        }
        return ReflectionFallback.IsEnabled ? Reflected(type) : null;
    }

    /// <summary>A maker of empty lists of the element type; null when it is not known.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = ReflectionFallback.OnlyWhenEnabled)]
    internal static Func<IList>? List(Type element)
    {
        lock (s_Gate)
        {
            if (s_Lists.TryGetValue(element, out var make)) return make;
        }
        return ReflectionFallback.IsEnabled ? ReflectedList(element) : null;
    }

    [RequiresUnreferencedCode("Builds an unregistered record type by reflection; its members may have been trimmed.")]
    private static (KnownType, Func<object>)? Reflected(Type type)
    {
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null) return null;
        return (new KnownType(type), () => Activator.CreateInstance(type)!);
    }

    [RequiresUnreferencedCode("Builds lists of an unregistered type by reflection.")]
    [RequiresDynamicCode("Makes a list type at run time.")]
    private static Func<IList> ReflectedList(Type element)
    {
        var listType = typeof(List<>).MakeGenericType(element);
        return () => (IList)Activator.CreateInstance(listType)!;
    }
}
