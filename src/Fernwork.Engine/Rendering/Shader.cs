using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// A shader by name with its tags (such as "RenderType"). Materials name their shader; a camera's
/// replacement shader draws the renderers whose material's tag value matches the shader's own.
/// The window backend holds the GLSL of the built-in names.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string RenderTypeTag = "RenderType";

    /// <summary>Draws the renderers it replaces as soft dark silhouettes (a dynamic shadow).</summary>
    public const string ShadowName = "Fernwork/Shadow";

    private static readonly Dictionary<string, Shader> s_Known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags;

    static Shader()
    {
        Add("Sprites/Default", (RenderTypeTag, "Transparent"));
        Add("UI/Default", (RenderTypeTag, "Transparent"));
        Add("UI/Grey", (RenderTypeTag, "Transparent"));
        Add(DyeShader.Name, (RenderTypeTag, "Opaque"));
        Add(ShadowName, (RenderTypeTag, "Opaque"));
    }

    private Shader(string name, Dictionary<string, string> tags) : base(name) => _tags = tags;

    public string name => Name;

    /// <summary>The shader's value of a tag, or "" when it has none.</summary>
    public string GetTag(string tag) => _tags.GetValueOrDefault(tag, string.Empty);

    /// <summary>The named shader; an unknown name gives a shader without tags (drawn with the default program).</summary>
    public static Shader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Known)
        {
            if (!s_Known.TryGetValue(name, out var s)) s_Known[name] = s = new Shader(name, new(StringComparer.Ordinal));
            return s;
        }
    }

    private static void Add(string name, params (string Tag, string Value)[] tags) =>
        s_Known[name] = new Shader(name, tags.ToDictionary(t => t.Tag, t => t.Value, StringComparer.Ordinal));
}
