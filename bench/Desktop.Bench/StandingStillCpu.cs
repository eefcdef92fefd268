using System.Diagnostics;
using Feria.Desktop;

namespace Feria.Desktop.Bench;

/// <summary>
/// The child of <see cref="StandingStillCpuBenchmark"/>: the whole app as `feria` runs with no argument (embedded
/// service, the virtual hall as camera, the window), standing still at the hall's entrance, and the process's CPU
/// time over the last stretch of the run, after start-up, as a share of one core.
/// </summary>
public static class StandingStillCpu
{
    public const string Line = "process CPU";
    public static readonly TimeSpan StartUp = TimeSpan.FromSeconds(5);

    public static int Run(double seconds, string dataFolder)
    {
        var process = Process.GetCurrentProcess();
        TimeSpan cpuAtStart = default;
        var wall = new Stopwatch();
        var measuring = new Thread(() =>
        {
            Thread.Sleep(StartUp);
            process.Refresh();
            cpuAtStart = process.TotalProcessorTime;
            wall.Start();
        }) { IsBackground = true };
        measuring.Start();
        var status = FeriaProgram.Run(["--exit-after", (StartUp.TotalSeconds + seconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dataFolder, "data")]);
        measuring.Join();
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuAtStart;
        Console.WriteLine($"{Line} {cpu.TotalSeconds / wall.Elapsed.TotalSeconds:0.00} cores ({cpu.TotalSeconds:0.0} s of CPU in {wall.Elapsed.TotalSeconds:0.0} s), status {status}");
        Console.Out.Flush();
        return status;
    }
}
