namespace Fernwork.Engine.Core;

/// <summary>Waits the given seconds of game time (scaled by <see cref="Time.timeScale"/>).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private readonly float _until = Time.time + seconds;

    public override bool KeepWaiting => Time.time < _until;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private readonly float _until = Time.unscaledTime + seconds;

    public override bool KeepWaiting => Time.unscaledTime < _until;
}

/// <summary>Waits until the condition holds; it is asked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition holds; it is asked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => condition();
}
