using BenchmarkDotNet.Running;

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*ArrayCache*'.
// `frames SCENE N FRAMES` runs one frame scene plainly instead, for a profiler; `bridge-ratio [ROUNDS]`
// measures the script bridge's ratios interleaved in one process, `socket-ratio [ROUNDS]` the socket path's,
// `update-ratio ...` the client's update against curl (bench/scripts/update-ratio.sh), `resume-bytes PACKAGE`
// the bytes an interrupted and resumed update transfers.
if (!Fernwork.Bench.FrameProfile.TryRun(args) && !Fernwork.Bench.BridgeRatio.TryRun(args) && !Fernwork.Bench.SocketRatio.TryRun(args)
    && !Fernwork.Bench.UpdateRatio.TryRun(args) && !Fernwork.Bench.ResumeBytes.TryRun(args)) BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
