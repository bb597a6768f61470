using System.Diagnostics;

namespace Fernwork.Engine.Core;

/// <summary>
/// Waits the given seconds of wall-clock time, however fast frames come: a pause that stands for real
/// time (a retry after a network failure) stays as long when frames are not held to a rate.
/// </summary>
public sealed class WaitForWallClock(double seconds) : YieldInstruction
{
    private readonly long _until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);

    public override bool KeepWaiting => Stopwatch.GetTimestamp() < _until;
}
