using BenchmarkDotNet.Running;
using Feria.Desktop.Bench;

// The app's window benchmarks, under a display (xvfb-run -a -s "-screen 0 1280x1024x24" on a machine without one):
//   dotnet run -c Release --project bench/Desktop.Bench -- --filter '*'
// The visitor's frame with the live camera and a tracked poster against a bare window, and both processes' peak memory:
//   dotnet run -c Release --project bench/Desktop.Bench -- live-frames
// "first-frame FOLDER" is the program that AppStartBenchmark starts; "live-frames-app" and "live-frames-reference" are
// the two that live-frames starts.
if (args is ["first-frame", var folder]) return FirstFrame.Run(folder);
if (args is ["live-frames"]) return LiveFrames.Report();
if (args is ["live-frames-app"]) return LiveFrames.App();
if (args is ["live-frames-reference"]) return LiveFrames.Reference();
// "standing-still SECONDS FOLDER" is the program that StandingStillCpuBenchmark starts.
if (args is ["standing-still", var seconds, var data]) return StandingStillCpu.Run(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture), data);
BenchmarkSwitcher.FromAssembly(typeof(ScanFrameBenchmark).Assembly).Run(args);
return 0;
