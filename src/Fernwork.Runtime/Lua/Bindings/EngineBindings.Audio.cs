using System.Numerics;
using Fernwork.Engine.Audio;
using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>Sound for scripts: clips with their samples, sources, the listener and the microphone.</summary>
public static partial class EngineBindings
{
    private static void RegisterAudio(LuaModule m)
    {
        m.Class<AudioClip>("AudioClip", "Object")
            .Function<string, int, int, int, AudioClip>("Create", CreateClip)
            .RawMethod("GetData", ClipGetData)
            .RawMethod("SetData", ClipSetData)
            .End();

        m.Class<AudioSource>("AudioSource", "Behaviour")
            .Variable("clip", s => s.clip, (s, c) => s.clip = c)
            .Variable("loop", s => s.loop, (s, v) => s.loop = v)
            .Variable("volume", s => s.volume, (s, v) => s.volume = v)
            .Variable("mute", s => s.mute, (s, v) => s.mute = v)
            .Variable("spatialBlend", s => s.spatialBlend, (s, v) => s.spatialBlend = v)
            .Variable("minDistance", s => s.minDistance, (s, v) => s.minDistance = v)
            .Variable("maxDistance", s => s.maxDistance, (s, v) => s.maxDistance = v)
            .Variable("time", s => s.time, (s, v) => s.time = v)
            .ReadOnly("isPlaying", s => s.isPlaying)
            .Method("Play", s => s.Play())
            .Method("Stop", s => s.Stop())
            .Method("Pause", s => s.Pause())
            .Method("UnPause", s => s.UnPause())
            .Method<AudioClip?>("PlayOneShot", (s, c) => s.PlayOneShot(c))
            .Method<AudioClip?, float>("PlayOneShot", (s, c, v) => s.PlayOneShot(c, v))
            .Function<AudioClip?, Vector3, AudioSource?>("PlayClipAtPoint", (c, p) => AudioSource.PlayClipAtPoint(c, p))
            .Function<AudioClip?, Vector3, float, AudioSource?>("PlayClipAtPoint", AudioSource.PlayClipAtPoint)
            .End();

        m.Class<AudioListener>("AudioListener", "Behaviour").End();

        m.StaticClass("Microphone")
            .StaticVariable("devices", () => Microphone.devices)
            .Function<string?, bool, int, int, AudioClip?>("Start", Microphone.Start)
            .Function<string?>("End", Microphone.End)
            .Function<string?, bool>("IsRecording", Microphone.IsRecording)
            .Function<string?, int>("GetPosition", Microphone.GetPosition)
            .End();

        LuaTypes.Add(m.State, ModuleName, "AudioSource", typeof(AudioSource));
        LuaTypes.Add(m.State, ModuleName, "AudioListener", typeof(AudioListener));
    }

    private static AudioClip CreateClip(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels < 1 || frequency < 1 || (long)lengthSamples * channels > Array.MaxLength)
            throw new LuaException($"Engine.AudioClip.Create: cannot make {lengthSamples} samples × {channels} channels at {frequency} Hz");
        return AudioClip.Create(name ?? string.Empty, lengthSamples, channels, frequency);
    }

    // (self, offsetSamples, count): a list of count interleaved samples, or nil (logged) when the clip refuses.
    private static int ClipGetData(LuaArgs a)
    {
        var clip = Self<AudioClip>(a, "Engine.AudioClip.GetData");
        var offset = a.Int(2);
        var count = a.Int(3);
        if (count < 0 || count > clip.RawSamples.Length)
        {
            Log.Error($"Engine.AudioClip.GetData: {count} samples asked of a clip of {clip.RawSamples.Length}");
            a.PushNil();
            return 1;
        }
        var data = new float[count];
        if (!clip.GetData(data, offset))
        {
            Log.Error($"Engine.AudioClip.GetData: offset {offset} is outside the clip of {clip.samples} samples");
            a.PushNil();
            return 1;
        }
        return LuaValues.PushTable(a, data);
    }

    // (self, list, offsetSamples) → true, or false (logged) when the samples do not fit.
    private static int ClipSetData(LuaArgs a)
    {
        var clip = Self<AudioClip>(a, "Engine.AudioClip.SetData");
        var data = LuaValues.ToArray<float>(a.Get<object>(2), "Engine.AudioClip.SetData");
        var ok = clip.SetData(data, a.Int(3));
        if (!ok) Log.Error($"Engine.AudioClip.SetData: {data.Length} samples at {a.Int(3)} do not fit a clip of {clip.samples}");
        a.Push(ok);
        return 1;
    }
}
