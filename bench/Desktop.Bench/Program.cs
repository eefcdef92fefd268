using BenchmarkDotNet.Running;
using Feria.Desktop.Bench;

// The app's window benchmarks, under a display (xvfb-run -a -s "-screen 0 1280x1024x24" on a machine without one):
//   dotnet run -c Release --project bench/Desktop.Bench -- --filter '*'
// "first-frame FOLDER" is the program that AppStartBenchmark starts.
if (args is ["first-frame", var folder]) return FirstFrame.Run(folder);
// "standing-still SECONDS FOLDER" is the program that StandingStillCpuBenchmark starts.
if (args is ["standing-still", var seconds, var data]) return StandingStillCpu.Run(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture), data);
BenchmarkSwitcher.FromAssembly(typeof(ScanFrameBenchmark).Assembly).Run(args);
return 0;
