using BenchmarkDotNet.Running;
using Feria.Desktop.Bench;

// The app's window benchmarks, under a display (xvfb-run -a -s "-screen 0 1280x1024x24" on a machine without one):
//   dotnet run -c Release --project bench/Desktop.Bench -- --filter '*'
// "first-frame FOLDER" is the program that AppStartBenchmark starts.
if (args is ["first-frame", var folder]) return FirstFrame.Run(folder);
BenchmarkSwitcher.FromAssembly(typeof(ScanFrameBenchmark).Assembly).Run(args);
return 0;
