using Fernwork.Engine.Core;

namespace Fernwork.Engine.Audio;

/// <summary>The ears of positional sound: the last enabled listener hears positional sources (usually on the camera).</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> s_Enabled = new();

    /// <summary>The listener positional sources are heard from; none means positional sources play centred at full volume.</summary>
    public static AudioListener? current => s_Enabled.Count > 0 ? s_Enabled[^1] : null;

    private static bool s_Pause;

    /// <summary>Pauses every sound while true (the application in the background); false lets them go on where they were.</summary>
    public static bool pause
    {
        get => s_Pause;
        set
        {
            if (s_Pause == value) return;
            s_Pause = value;
            AudioSource.HoldAll(value);
        }
    }

    protected override void OnEnable() => s_Enabled.Add(this);

    protected override void OnDisable() => s_Enabled.Remove(this);
}
