using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Feria.Vision.Bench;

/// <summary>
/// Runs the vision benchmarks: dotnet run -c Release --project bench/Vision.Bench -- --filter '*'; with --photos,
/// the real photographs' recall, false matches, corner error and time of ours beside SIFT and ORB instead (--photos ours:
/// ours alone); with
/// --curve 1000,10000,..., recognition against catalogues of those sizes (see <see cref="CatalogueCurve"/>); with
/// --tracker-corners, how far the tracker's corners lie from the true ones in virtual-hall frames (see <see cref="TrackerCorners"/>).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Contains("--photos"))
        {
            PhotoBenchmark.Run(oursOnly: args.Contains("ours"));
            return;
        }
        if (args.Contains("--tracker-corners"))
        {
            TrackerCorners.Run();
            return;
        }
        if (Array.IndexOf(args, "--curve") is var at and >= 0)
        {
            CatalogueCurve.Run([.. (at + 1 < args.Length ? args[at + 1] : "1000,10000").Split(',').Select(int.Parse)]);
            return;
        }
        var slow = new[] { typeof(IndexChangeBenchmark) };
        var perCall = typeof(Program).Assembly.GetTypes()
            .Where(t => !slow.Contains(t) && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute), false))).ToArray();
        BenchmarkSwitcher.FromTypes(perCall).Run(args, PerCallConfig.Create());
        BenchmarkSwitcher.FromTypes(slow).Run(args, PerCallConfig.CreateForSlowCalls());
    }
}
