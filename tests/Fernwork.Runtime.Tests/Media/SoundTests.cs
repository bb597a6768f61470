/*
 * Checks the state of AudioManager's two sources and SoundManager's settings, choice of music,
 * file loading and cache, without recording the output. Sounds builds an object with an
 * AudioSource and a SoundManager, and WriteSound puts silent WAV files into the sound folder under
 * streaming assets for the loader to find. Clip makes silent clips that need no file. The on and
 * off settings are persistent, so Dispose deletes both keys and the next test starts from the
 * defaults.
 */
using System.Numerics;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Media;

namespace Fernwork.Runtime.Tests.Media;

public sealed class SoundTests : IDisposable
{
    private readonly RuntimeTestHost _host;

    public SoundTests()
    {
        PrivateAudioSink.Ensure();
        _host = new RuntimeTestHost();
    }

    public void Dispose()
    {
        PersistentSettings.DeleteKey(SoundManager.BackSoundKey);
        PersistentSettings.DeleteKey(SoundManager.SoundEffectKey);
        _host.Dispose();
    }

    /// <summary>
    /// One channel at 8000 Hz, so 5 seconds are 40000 samples. No data is set, because these tests
    /// look only at clip identity, position and playing state.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(8000 * seconds), 1, 8000);

    private static void WriteSound(string relative, float seconds)
    {
        // The relative name includes the .wav ending here, whereas SoundManager is asked for the
        // same sound without it.
        var path = Path.Combine(Application.streamingAssetsPath, SoundManager.SoundFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavFile.Write(new float[(int)(8000 * seconds)], 8000));
    }

    private SoundManager Sounds()
    {
        var go = new GameObject("Sound");
        go.AddComponent<AudioSource>();
        return go.AddComponent<SoundManager>();
    }

    [Fact]
    public void PlayBg_keeps_the_music_already_set_and_switches_to_another_at_once()
    {
        var audio = new GameObject("Services").AddComponent<AudioManager>();
        Assert.True(audio.m_BgSource.loop);
        Assert.False(audio.m_EftSource.loop);
        var first = Clip("first", 5f);
        audio.PlayBg(first);
        // Moves the position away from the start, so that a restart by the second PlayBg would
        // show as a time near zero. The upper bound of 2.5 allows for playback going on meanwhile.
        audio.m_BgSource.time = 2f;
        audio.PlayBg(first);
        Assert.InRange(audio.m_BgSource.time, 2f, 2.5f);
        var second = Clip("second", 5f);
        audio.PlayBg(second);
        Assert.Same(second, audio.m_BgSource.clip);
        Assert.InRange(audio.m_BgSource.time, 0f, 0.5f);
        Assert.True(audio.m_BgSource.isPlaying);
    }

    [Fact]
    public void Volumes_fade_over_the_given_time_and_a_new_fade_replaces_the_old()
    {
        var audio = new GameObject("Services").AddComponent<AudioManager>();
        audio.SetBgVolume(0f, 0.5f);
        // Fifteen frames must end inside the half-second fade, so the volume is caught between its
        // two ends.
        _host.Engine.Step(15);
        Assert.InRange(audio.m_BgSource.volume, 0.01f, 0.99f);
        audio.SetBgVolume(1f, 0.25f);
        _host.Engine.Step(30);
        // An old fade still running would go on pulling the volume towards 0, so exactly 1 shows
        // that it was replaced.
        Assert.Equal(1f, audio.m_BgSource.volume);
        // A fade of zero seconds has to reach its target within two frames.
        audio.SetEftVolume(0.25f, 0f);
        _host.Engine.Step(2);
        Assert.Equal(0.25f, audio.m_EftSource.volume);
        audio.PlayEft(Clip("hit", 1f));
        audio.PlayEft(Clip("hit2", 1f));
        Assert.True(audio.m_EftSource.isPlaying);
    }

    [Fact]
    public void The_settings_default_to_on_and_any_other_value_than_1_is_off()
    {
        var s = Sounds();
        // Neither key is stored yet, so both answers come from the default.
        Assert.True(s.CanPlayBackSound());
        Assert.True(s.CanPlaySoundEffect());
        PersistentSettings.SetInt(SoundManager.BackSoundKey, 0);
        // 2 is neither the usual off nor on value; it counts as off because only 1 means on.
        PersistentSettings.SetInt(SoundManager.SoundEffectKey, 2);
        Assert.False(s.CanPlayBackSound());
        Assert.False(s.CanPlaySoundEffect());

        s.Play(Clip("boom", 0.05f), new Vector3(1, 0, 1));
        // With effects off, not even the temporary object that carries a positioned sound may be
        // created.
        Assert.Null(GameObject.Find("One shot audio"));
        PersistentSettings.SetInt(SoundManager.SoundEffectKey, 1);
        s.Play(Clip("boom", 0.05f), new Vector3(1, 0, 1));
        var temp = GameObject.Find("One shot audio");
        Assert.NotNull(temp);
        // The temporary object removes itself after its 0.05 s clip; 600 frames is the limit for
        // that to happen.
        Assert.True(_host.Engine.RunUntil(() => !temp.IsAlive, 600));
    }

    [Fact]
    public void PlayBacksound_keeps_music_whose_name_is_in_the_path_and_stops_it_when_not_allowed()
    {
        WriteSound("Music/town.wav", 1f);
        WriteSound("Music/battle.mp3.wav", 1f);
        var s = Sounds();
        s.PlayBacksound("Music/town", true);
        var town = s.audio!.clip;
        Assert.Equal("town", town!.Name);
        Assert.True(s.audio.loop);
        Assert.True(s.audio.isPlaying);
        // Halfway into the one-second clip, so a restart would be seen as a time below 0.5.
        s.audio.time = 0.5f;
        s.PlayBacksound("Music/town_night", true); // contains "town": the same music plays on
        Assert.Same(town, s.audio.clip);
        Assert.InRange(s.audio.time, 0.5f, 1f);
        // The path matches the current music, but the false flag takes precedence: the clip is
        // cleared and playback stops.
        s.PlayBacksound("Music/town", false);
        Assert.Null(s.audio.clip);
        Assert.False(s.audio.isPlaying);
        s.PlayBacksound("Music/town", true);
        Assert.Same(town, s.audio.clip); // from the cache

        // The music source added after the component (as scripts do) is found when it is first needed.
        var late = new GameObject("Late").AddComponent<SoundManager>();
        // The object has no AudioSource yet, so the call throws. That failure must not be
        // remembered, or the source added next would not be found.
        Assert.Throws<InvalidOperationException>(() => late.PlayBacksound("Music/town", true));
        var source = late.gameObject.AddComponent<AudioSource>();
        late.PlayBacksound("Music/town", true);
        Assert.Equal("town", source.clip!.Name);
    }

    [Fact]
    public void A_missing_sound_is_not_cached_and_paths_outside_the_sounds_are_refused()
    {
        var s = Sounds();
        // A failed load returns null and leaves no entry behind; a stored null would hide the file
        // written next under the same path.
        Assert.Null(s.LoadAudioClip("Effects/click"));
        Assert.Empty(s.sounds);
        WriteSound("Effects/click.wav", 0.1f);
        var click = s.LoadAudioClip("Effects/click");
        Assert.NotNull(click);
        Assert.Same(click, s.LoadAudioClip("Effects/click"));
        // Adding under a key already in use keeps the first clip, so sounds already handed out
        // stay the cached ones.
        s.Add("Effects/click", Clip("other", 0.1f));
        Assert.Same(click, s.Get("Effects/click"));

        // A valid WAV file above the sound folder, so the refusal of "../secret" is tried on a
        // file that exists.
        File.WriteAllBytes(Path.Combine(Application.streamingAssetsPath, "secret.wav"), WavFile.Write(new float[10], 8000));
        Assert.Null(s.LoadAudioClip("../secret"));
        Assert.Null(s.LoadAudioClip("/etc/passwd"));
        Assert.Null(s.LoadAudioClip(null));
        // Only the click is cached: neither the refused paths nor the null one left an entry.
        Assert.Single(s.sounds);
    }
}
