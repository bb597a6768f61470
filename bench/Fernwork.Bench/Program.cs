using BenchmarkDotNet.Running;

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*ArrayCache*'. The plain runs
// below take the command line first when its first word is theirs (`frames`, `bridge-ratio`, `socket-ratio`,
// `physics-growth`, `fuzz-media`, `media-budget`, ...); each class's summary says what it measures.
Func<string[], bool>[] plainRuns =
[
    Fernwork.Bench.FrameProfile.TryRun,
    Fernwork.Bench.DebuggerRatio.TryRun,
    Fernwork.Bench.BridgeRatio.TryRun,
    Fernwork.Bench.MemberRatio.TryRun,
    Fernwork.Bench.SocketRatio.TryRun,
    Fernwork.Bench.PhysicsGrowth.TryRun,
    Fernwork.Bench.MediaFuzz.TryRun,
    Fernwork.Bench.MediaBudgetRun.TryRun,
    Fernwork.Bench.UpdateRatio.TryRun,
    Fernwork.Bench.ResumeBytes.TryRun,
    Fernwork.Bench.SocketPacing.TryRun,
    Fernwork.Bench.NavMeshGrowth.TryRun,
    Fernwork.Bench.TweenFrames.TryRun,
    Fernwork.Bench.ClippedList.TryRun,
];
if (!plainRuns.Any(run => run(args))) BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
