using System.Numerics;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Media;

/// <summary>
/// Music and positional effects from sound files packaged with the application, cached by path, switched on
/// and off by the player's two sound settings.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public const string BackSoundKey = "Fernwork_BackSound";
    public const string SoundEffectKey = "Fernwork_SoundEffect";

    /// <summary>Packaged sounds live here, under the packaged content folder.</summary>
    public const string SoundFolder = "Sounds";

    private static readonly string[] s_Extensions = [".wav", ".mp3", ".ogg"];

    private static readonly List<SoundManager> s_Live = new();

    public AudioSource? audio;
    public readonly Dictionary<string, AudioClip> sounds = new();

    /// <summary>Developer reload: the packaged sound files changed, so every cached clip is loaded again at its next use.</summary>
    public static void ForgetPackagedClips()
    {
        foreach (var manager in s_Live) manager.sounds.Clear();
    }

    protected override void Awake() => s_Live.Add(this);

    protected override void OnDestroy() => s_Live.Remove(this);

    protected override void OnEnable()
    {
        audio ??= GetComponent<AudioSource>();
        if (audio is null) Log.Warning($"SOUND: {Name} has no AudioSource for its music");
    }

    /// <summary>The music source, looked up again while there is none: scripts may add it after this component.</summary>
    public AudioSource? FindSource() => audio ??= GetComponent<AudioSource>();

    /// <summary>The cached clip for <paramref name="path"/>, else the packaged sound file loaded and cached; null when there is none.</summary>
    public AudioClip? LoadAudioClip(string? path)
    {
        if (path is null) return LoadPackaged(path);
        if (Get(path) is { } cached) return cached;
        var clip = LoadPackaged(path);
        if (clip is not null) Add(path, clip);
        return clip;
    }

    public bool CanPlayBackSound() => PersistentSettings.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => PersistentSettings.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Keeps the music playing when <paramref name="name"/> contains its clip's name; else switches to it, or stops.</summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        var source = FindSource() ?? throw new InvalidOperationException($"{Name} has no AudioSource");
        if (source.clip is { IsAlive: true } current && name.Contains(current.Name, StringComparison.Ordinal))
        {
            if (canPlay) return;
        }
        else if (canPlay)
        {
            source.loop = true;
            source.clip = LoadAudioClip(name);
            source.Play();
            return;
        }
        source.Stop();
        source.clip = null;
        Util.ClearMemory();
    }

    /// <summary>Plays <paramref name="clip"/> once at a world position, when effects are on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        AudioSource.PlayClipAtPoint(clip, position);
    }

    public void Add(string key, AudioClip? clip)
    {
        if (clip is null || sounds.ContainsKey(key)) return;
        sounds[key] = clip;
    }

    public AudioClip? Get(string key) => sounds.TryGetValue(key, out var clip) && clip.IsAlive ? clip : null;

    /// <summary>
    /// A sound file under the packaged "Sounds" folder: the path as given, or with .wav, .mp3 or .ogg added.
    /// Paths that leave the folder are refused.
    /// </summary>
    internal static AudioClip? LoadPackaged(string? path)
    {
        var root = Path.GetFullPath(Path.Combine(Application.streamingAssetsPath, SoundFolder));
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("SOUND: no sound path given");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning($"SOUND: \"{path}\" is outside the packaged sounds");
            return null;
        }
        foreach (var candidate in s_Extensions.Select(e => full + e).Prepend(full))
        {
            if (!File.Exists(candidate)) continue;
            var clip = AudioClip.TryDecode(File.ReadAllBytes(candidate), Path.GetFileNameWithoutExtension(path), out var error);
            if (clip is null) Log.Warning($"SOUND: {candidate}: {error}");
            return clip;
        }
        Log.Warning($"SOUND: no packaged sound \"{path}\" (looked for {full} with {string.Join(", ", s_Extensions)})");
        return null;
    }
}
