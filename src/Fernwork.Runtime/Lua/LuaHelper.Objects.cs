using Fernwork.Engine.Particles;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using TweenLib = Fernwork.Engine.Tweening.Tween;

namespace Fernwork.Runtime.Lua;

public static partial class LuaHelper
{
    public const string GreyMaterialPath = "Persist/View/UI-Grey.mat";

    // Script-side copies also take public fields and never share a collection, a callback or a Lua reference with the original.
    private static readonly ObjectCopier s_Copier = new()
    {
        CopyFields = true,
        CopyCollections = true,
        SkipDelegates = true,
        Owned = static t => typeof(LuaRef).IsAssignableFrom(t),
        LogPrefix = "CopyUobj",
    };

    /// <summary>A copy of the object tree, made at the top level, then moved under the original's parent keeping its local values, and activated.</summary>
    public static GameObject CopyUobj(GameObject uobj)
    {
        ArgumentNullException.ThrowIfNull(uobj);
        var copy = s_Copier.Copy(uobj, null);
        copy.transform.SetParent(uobj.transform.parent, false);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Greys out (or restores) every UI graphic of the object and below, inactive ones included.</summary>
    public static void SetGrey(GameObject uobj, bool b)
    {
        ArgumentNullException.ThrowIfNull(uobj);
        var graphics = uobj.GetComponentsInChildren<Graphic>(includeInactive: true);
        if (graphics.Length == 0) return;
        var grey = b ? ResourceManager.Instance?.GetPreload(GreyMaterialPath, typeof(Material)) as Material : null;
        // Without the material greying clears custom materials, as assigning none does.
        foreach (var g in graphics) g.material = grey;
    }

    /// <summary>Puts an effect back into its pool: layer set below, inactive, under <paramref name="parent"/>, its tweens killed uncompleted.</summary>
    public static void RecycleEffect(GameObject go, Transform? parent, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        Util.ChgAllLayer(go, layer, true);
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        TweenLib.Kill(go.transform, complete: false);
    }

    /// <summary>Stops emitting on every particle system of the object and its active descendants.</summary>
    public static void StopAllParticles(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(includeInactive: false)) ps.Stop(withChildren: false);
    }
}
