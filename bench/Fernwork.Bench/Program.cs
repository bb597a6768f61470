using BenchmarkDotNet.Running;

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*ArrayCache*'.
// `frames SCENE N FRAMES` runs one frame scene plainly instead, for a profiler; `bridge-ratio [ROUNDS]`
// measures the script bridge's ratios interleaved in one process, `socket-ratio [ROUNDS]` the socket path's,
// `socket-pacing [SECONDS]` the socket into Lua at 60 fps beside the tight loop.
if (!Fernwork.Bench.FrameProfile.TryRun(args) && !Fernwork.Bench.BridgeRatio.TryRun(args) && !Fernwork.Bench.SocketRatio.TryRun(args) && !Fernwork.Bench.SocketPacing.TryRun(args)) BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
