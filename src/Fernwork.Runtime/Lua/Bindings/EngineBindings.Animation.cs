using Fernwork.Engine.Animation;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>The clip player and its playing states, as the model's members hand them to scripts.</summary>
public static partial class EngineBindings
{
    internal static void RegisterAnimation(LuaState lua)
    {
        var m = lua.Module(ModuleName);
        m.Class<Animation>("Animation", "Behaviour")
            .Method<string, AnimationState?>("Play", (a, n) => a.Play(n ?? string.Empty))
            .Method<string, float, AnimationState?>("CrossFade", (a, n, f) => a.CrossFade(n ?? string.Empty, f))
            .Method<AnimationClip, string>("AddClip", (a, c, n) => a.AddClip(c ?? throw new LuaException("Engine.Animation.AddClip: a clip expected, got nil"), n ?? c.Name))
            .Method("Stop", a => a.Stop())
            .Method<string, bool>("IsPlaying", (a, n) => a.IsPlaying(n ?? string.Empty))
            .Method<string, AnimationClip?>("GetClip", (a, n) => a.GetClip(n ?? string.Empty))
            .Method<string, AnimationState?>("GetState", (a, n) => a[n ?? string.Empty])
            .ReadOnly("isPlaying", a => a.isPlaying)
            .Variable("playAutomatically", a => a.playAutomatically, (a, v) => a.playAutomatically = v)
            .Variable("wrapMode", a => a.wrapMode, (a, v) => a.wrapMode = v)
            .End();
        m.Class<AnimationState>("AnimationState", "Object")
            .ReadOnly("name", s => s.name)
            .ReadOnly("clip", s => s.clip)
            .ReadOnly("length", s => s.length)
            .Variable("time", s => s.time, (s, v) => s.time = v)
            .Variable("speed", s => s.speed, (s, v) => s.speed = v)
            .Variable("normalizedTime", s => s.normalizedTime, (s, v) => s.normalizedTime = v)
            .Variable("normalizedSpeed", s => s.normalizedSpeed, (s, v) => s.normalizedSpeed = v)
            .Variable("weight", s => s.weight, (s, v) => s.weight = v)
            .Variable("enabled", s => s.enabled, (s, v) => s.enabled = v)
            .Variable("wrapMode", s => s.wrapMode, (s, v) => s.wrapMode = v)
            .End();
        m.Class<AnimationClip>("AnimationClip", "Object")
            .Function<string, string, AnimationClip>("Parse", ParseClip)
            .ReadOnly("length", c => c.length)
            .ReadOnly("frameRate", c => c.frameRate)
            .Variable("wrapMode", c => c.wrapMode, (c, v) => c.wrapMode = v)
            .End();
        LuaTypes.Add(lua, ModuleName, "Animation", typeof(Animation));
    }

    // A clip in the ".anim" JSON form; a malformed one is a script error naming what is wrong.
    private static AnimationClip ParseClip(string name, string json)
    {
        try
        {
            return AnimationClipFile.Parse(name ?? throw new LuaException("Engine.AnimationClip.Parse: a name expected, got nil"),
                json ?? throw new LuaException("Engine.AnimationClip.Parse: clip JSON expected, got nil"));
        }
        catch (AnimationClipLoadException e)
        {
            throw new LuaException("Engine.AnimationClip.Parse: " + e.Message);
        }
    }
}
