using BenchmarkDotNet.Running;
using Feria.Window.Bench;

// The window's benchmarks, under a display (xvfb-run -a -s "-screen 0 1280x1024x24" on a machine without one):
//   dotnet run -c Release --project bench/Window.Bench -- --filter '*'
// "first-frame" is the program that StartBenchmark starts: it opens the window, shows one frame and says so.
if (args is ["first-frame"]) return StartBenchmark.ShowFirstFrame();
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;
