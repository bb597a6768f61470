using System.Numerics;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Rendering;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Runtime.Media;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>Voice messages, photo picking and photo views, music and sound effects.</summary>
public static partial class GameBindings
{
    private static void RegisterMedia(LuaModule m)
    {
        m.Class<MicrophoneManager>("MicrophoneManager", Behaviour)
            .Method<AudioClip?>("PlayAudio", (s, clip) => s.PlayAudio(clip, 1f))
            .Method<AudioClip?, float>("PlayAudio", (s, clip, volume) => s.PlayAudio(clip, volume))
            .Method("StopAudio", s => s.StopAudio())
            // Standing: held until replaced, cleared with nil, or the manager is destroyed.
            .Method<LuaFunction?>("RegisterLuaFunction", (s, fn) =>
            {
                (s.m_LuaCb as LuaMicrophoneHandler)?.Dispose();
                s.RegisterLuaFunction(fn is null ? null : new LuaMicrophoneHandler(new LuaStanding(fn, "MicrophoneManager.RegisterLuaFunction callback", s)));
            })
            .Method<int, int>("ConfigMicrophone", ConfigMicrophone)
            .Method<bool, bool>("PrepareMicrophone", (s, open) => s.PrepareMicrophone(open))
            .Method("TryStartRecording", s => s.TryStartRecording())
            .Method("EndRecording", s => s.EndRecording())
            .Variable("m_AudioSignKey", s => s.m_AudioSignKey, (s, v) => s.m_AudioSignKey = v ?? string.Empty)
            .Variable("m_AudioUrl", s => s.m_AudioUrl, (s, v) => s.m_AudioUrl = v ?? string.Empty)
            .Variable("m_MaxRecordTime", s => s.m_MaxRecordTime, (s, v) => s.m_MaxRecordTime = v)
            .Variable("m_SamplingRate", s => s.m_SamplingRate, (s, v) => s.m_SamplingRate = v)
            .Variable("m_AudioSource", s => s.m_AudioSource, (s, v) => s.m_AudioSource = v)
            .Variable("m_TransferRefreshToken", s => s.m_TransferRefreshToken, (s, v) => s.m_TransferRefreshToken = v)
            .Variable("m_TransferAccessToken", s => s.m_TransferAccessToken, (s, v) => s.m_TransferAccessToken = v)
            .Variable("m_TransferUrl", s => s.m_TransferUrl, (s, v) => s.m_TransferUrl = v)
            .Variable("m_TransferTimeOut", s => s.m_TransferTimeOut, (s, v) => s.m_TransferTimeOut = v)
            .Variable("m_UploadTimeOut", s => s.m_UploadTimeOut, (s, v) => s.m_UploadTimeOut = v)
            .Variable("m_DownloadTimeOut", s => s.m_DownloadTimeOut, (s, v) => s.m_DownloadTimeOut = v)
            .Variable("m_IsRecording", s => s.m_IsRecording, (s, v) => s.m_IsRecording = v)
            .Variable("m_HasRecorded", s => s.m_HasRecorded, (s, v) => s.m_HasRecorded = v)
            .Instance(() => MicrophoneManager.Instance)
            .End();

        m.Class<OpenFileManager>("OpenFileManager", Behaviour)
            .Method<object?>("StartSingleFile", (o, user) => o.StartSingleFile(user))
            .Method<object?>("StartMultiFile", (o, user) => o.StartMultiFile(user))
            .Method("_StartFile", o => o._StartFile())
            .Method<string?>("OnSelFile", (o, path) => o.OnSelFile(path, null))
            .Method<string?, object?>("OnSelFile", (o, path, user) => o.OnSelFile(path, user))
            .Method<object?>("OnSelFiles", (o, paths) => o.OnSelFiles(Paths(paths), null))
            .Method<object?, object?>("OnSelFiles", (o, paths, user) => o.OnSelFiles(Paths(paths), user))
            .Variable("m_OnSel", o => (o.m_OnSel?.Target as LuaPhotoHandler)?.Function, SetPhotoHandler)
            .Variable("m_MaxSize", o => o.m_MaxSize, (o, v) => o.m_MaxSize = PictureSide("m_MaxSize", v))
            .Variable("m_SimpleMaxSize", o => o.m_SimpleMaxSize, (o, v) => o.m_SimpleMaxSize = PictureSide("m_SimpleMaxSize", v))
            .Instance(() => OpenFileManager.Instance)
            .End();

        m.Class<UiPhoto>("UiPhoto", Behaviour)
            .Method<float, float, int>("CalRtSize", (p, x, y) => p.CalRtSize(x, y))
            .Method<GameObject, float, float, float>("SetModel", (p, model, hsize, deltay, offsetz) => p.SetModel(model, hsize, deltay, offsetz))
            .Method("Clear", p => p.Clear())
            .ReadOnly("m_RawImage", p => p.m_RawImage)
            .Variable("m_Color", p => p.m_Color, (p, v) => p.m_Color = v)
            .End();

        m.Class<AudioManager>("AudioManager", Behaviour)
            .Method<float, float>("SetBgVolume", (a, volume, duration) => a.SetBgVolume(volume, duration))
            .Method<AudioClip?>("PlayBg", (a, clip) => a.PlayBg(clip))
            .Method<float, float>("SetEftVolume", (a, volume, duration) => a.SetEftVolume(volume, duration))
            .Method<AudioClip?>("PlayEft", (a, clip) => a.PlayEft(clip))
            .Instance(() => AudioManager.Instance)
            .End();

        m.Class<SoundManager>("SoundManager", Behaviour)
            .Method<string, AudioClip?>("LoadAudioClip", (s, path) => s.LoadAudioClip(path))
            .Method("CanPlayBackSound", s => s.CanPlayBackSound())
            .Method<string, bool>("PlayBacksound", PlayBacksound)
            .Method("CanPlaySoundEffect", s => s.CanPlaySoundEffect())
            .Method<AudioClip?, Vector3>("Play", (s, clip, position) => s.Play(clip, position))
            .End();

        m.StaticClass("LuaHelper")
            .Function<AudioClip?, int, byte[]?>("Audio2Bytes", LuaHelper.Audio2Bytes)
            .Function<AudioClip?, int, byte[]?>("Audio2PcmBytes", LuaHelper.Audio2PcmBytes)
            .End();

        foreach (var (name, type) in MediaTypes) LuaTypes.Add(m.State, ModuleName, name, type);
    }

    private static readonly (string Name, Type Type)[] MediaTypes =
    [
        ("MicrophoneManager", typeof(MicrophoneManager)), ("OpenFileManager", typeof(OpenFileManager)), ("UiPhoto", typeof(UiPhoto)),
        ("AudioManager", typeof(AudioManager)), ("SoundManager", typeof(SoundManager)),
    ];

    // A picture scaled to no pixels (or fewer) cannot be made: refuse the size here, not in the middle of a pick.
    private static int PictureSide(string member, int side) =>
        side >= 1 ? side : throw new LuaException($"Game.OpenFileManager.{member}: a side of at least 1 pixel expected, got {side}");

    private static void ConfigMicrophone(MicrophoneManager s, int maxRecordTime, int samplingRate)
    {
        if (maxRecordTime < 1 || samplingRate < 60)
            throw new LuaException($"Game.MicrophoneManager.ConfigMicrophone: {maxRecordTime} s at {samplingRate} Hz (at least 1 s and 60 Hz)");
        s.ConfigMicrophone(maxRecordTime, samplingRate);
    }

    private static void PlayBacksound(SoundManager s, string name, bool canPlay)
    {
        if (s.FindSource() is null) throw new LuaException($"Game.SoundManager.PlayBacksound: {s.Name} has no AudioSource");
        s.PlayBacksound(name ?? string.Empty, canPlay);
    }

    // A list table or a string array of paths; nil is "nothing picked".
    private static string[]? Paths(object? value) =>
        value is null ? null : LuaValues.ToArray<string>(value, "Game.OpenFileManager.OnSelFiles");

    private static void SetPhotoHandler(OpenFileManager o, LuaFunction? fn)
    {
        (o.m_OnSel?.Target as LuaPhotoHandler)?.Dispose();
        o.m_OnSel = fn is null ? null : new LuaPhotoHandler(new LuaStanding(fn, "OpenFileManager.m_OnSel callback", o)).Invoke;
    }

    /// <summary>Voice events to a Lua function: (2, level) while recording, (1, clip, samples, nil) at the end.</summary>
    private sealed class LuaMicrophoneHandler(LuaStanding target) : IMicrophoneHandler, IDisposable
    {
        public void OnVolume(double level) => LuaCallbacks.Call(target.Ready(), target.Where, (int)MicrophoneEvent.Volume, level);

        public void OnEnd(AudioClip? clip, int samples) => LuaCallbacks.Call(target.Ready(), target.Where, (int)MicrophoneEvent.End, clip, samples);

        public void Dispose() => target.Dispose();
    }

    /// <summary>Picked pictures to a Lua function: (display textures, thumbnails, user).</summary>
    private sealed class LuaPhotoHandler(LuaStanding target) : IDisposable
    {
        public LuaFunction? Function => target.Function;

        public void Invoke(Texture2D?[] display, Texture2D?[] thumbs, object? user) =>
            LuaCallbacks.Call(target.Ready(), target.Where, display, thumbs, user);

        public void Dispose() => target.Dispose();
    }
}
