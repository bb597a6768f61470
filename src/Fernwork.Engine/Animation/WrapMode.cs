namespace Fernwork.Engine.Animation;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own mode (or the component's, when the clip says Default too).</summary>
    Default = 0,

    /// <summary>Stop at the end; the state is then removed.</summary>
    Once = 1,

    /// <summary>The same as <see cref="Once"/>.</summary>
    Clamp = 1,

    Loop = 2,

    /// <summary>Forward to the end, back to the start, and again.</summary>
    PingPong = 4,

    /// <summary>Hold the last frame and keep playing.</summary>
    ClampForever = 8,
}
