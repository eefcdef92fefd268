using BenchmarkDotNet.Running;
using Feria.Desktop.Bench;

// The app's window benchmarks, under a display (xvfb-run -a -s "-screen 0 1280x1024x24" on a machine without one):
//   dotnet run -c Release --project bench/Desktop.Bench -- --filter '*'
// The visitor's frame with the live camera and a tracked poster against a bare window uploading a texture every frame,
// both at 60 a second: frame work, processor use, first frame, peak memory, the stand's jitter and lag (--load N: N busy
// threads beside, --seconds S: the length of each run):
//   dotnet run -c Release --project bench/Desktop.Bench -- live-frames [--load N] [--seconds S]
// "first-frame FOLDER" is the program that AppStartBenchmark starts; "live-frames-app SECONDS", "live-frames-reference
// SECONDS" and "burn N" are the ones that live-frames starts.
if (args is ["first-frame", var folder]) return FirstFrame.Run(folder);
if (args is ["live-frames", .. var options]) return LiveFrames.Report(options);
if (args is ["live-frames-app", var appSeconds]) return LiveFrames.App(double.Parse(appSeconds, System.Globalization.CultureInfo.InvariantCulture));
if (args is ["live-frames-reference", var referenceSeconds]) return LiveFrames.Reference(double.Parse(referenceSeconds, System.Globalization.CultureInfo.InvariantCulture));
if (args is ["burn", var threads]) return LiveFrames.Burn(int.Parse(threads, System.Globalization.CultureInfo.InvariantCulture));
// "standing-still SECONDS FOLDER" is the program that StandingStillCpuBenchmark starts.
if (args is ["standing-still", var seconds, var data]) return StandingStillCpu.Run(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture), data);
BenchmarkSwitcher.FromAssembly(typeof(ScanFrameBenchmark).Assembly).Run(args);
return 0;
