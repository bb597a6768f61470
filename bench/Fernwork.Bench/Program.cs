using BenchmarkDotNet.Running;

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*ArrayCache*'.
// `frames SCENE N FRAMES` runs one frame scene plainly instead, for a profiler; `bridge-ratio [ROUNDS]`
// measures the script bridge's ratios interleaved in one process, `socket-ratio [ROUNDS]` the socket path's,
// `debugger-ratio [ROUNDS]` the frame time with and without a debugger attached.
if (!Fernwork.Bench.FrameProfile.TryRun(args) && !Fernwork.Bench.DebuggerRatio.TryRun(args) && !Fernwork.Bench.BridgeRatio.TryRun(args) && !Fernwork.Bench.SocketRatio.TryRun(args)) BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
