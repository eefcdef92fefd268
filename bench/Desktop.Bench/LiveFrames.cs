using System.Diagnostics;
using Feria.Ar.Tracking;
using Feria.Desktop.Services;
using Feria.Desktop.Settings;
using Feria.Desktop.Window;
using Feria.Engine.Window.Hosting;
using Raylib_cs;

namespace Feria.Desktop.Bench;

/// <summary>
/// The visitor's frame measured against a bare window, each in a process of its own started by <see cref="Report"/>
/// in the same run: the app with the live virtual-hall camera and a poster recognised and tracked through the
/// embedded service, and a bare Raylib-cs window drawing one camera-sized texture. Each draws as fast as it can for
/// <see cref="Seconds"/>; frame times (median, 95th and 99th percentile) and the process's peak memory are printed.
/// </summary>
public static class LiveFrames
{
    public const double Seconds = 30;
    public const string ResultLine = "frames:";

    /// <summary>Runs both children one after the other and prints their figures side by side.</summary>
    public static int Report()
    {
        var reference = Child("live-frames-reference");
        var app = Child("live-frames-app");
        Console.WriteLine($"reference (bare window, one texture): {reference}");
        Console.WriteLine($"app (live camera, tracked poster):    {app}");
        return 0;
    }

    private static string Child(string mode)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(LiveFrames).Assembly.Location, mode }) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        string? result = null;
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
        {
            Console.WriteLine($"  [{mode}] {line}");
            if (line.StartsWith(ResultLine, StringComparison.Ordinal)) result = line[ResultLine.Length..].Trim();
        }
        child.WaitForExit();
        return result ?? $"no figures (exit {child.ExitCode})";
    }

    /// <summary>The reference: a bare window drawing one 540 x 960 texture every frame.</summary>
    public static int Reference()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(540, 960, "reference");
        var image = Raylib.GenImageChecked(540, 960, 32, 32, Color.Beige, Color.Brown);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var times = new List<double>();
        var run = Stopwatch.StartNew();
        while (run.Elapsed.TotalSeconds < Seconds)
        {
            var frame = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        Print(times, trackedShare: null);
        return 0;
    }

    /// <summary>The visitor's app: the phone in the virtual hall pointed at the first poster, recognised and tracked.</summary>
    public static int App()
    {
        var folder = Directory.CreateTempSubdirectory("feria-live-frames-").FullName;
        try
        {
            var settings = new FeriaSettings { DataDir = Path.Combine(folder, "data"), Quiet = true };
            using var service = ContentServiceChoice.ChooseAsync(settings).GetAwaiter().GetResult().AsDisposable();
            using var camera = new VirtualFairCamera(service.Lease.BaseAddress);
            using var window = new AppWindow(settings, service.Lease.BaseAddress, camera.Source, scripted: true,
                new WindowOptions { FramesPerSecond = 0, ShowKeyHint = false });
            camera.Attach(window);
            camera.Source.Phone.LookAt(camera.Hall.Posters.First(), 1.0);
            var found = Stopwatch.StartNew();
            while (!Tracked(window) && found.Elapsed.TotalSeconds < 60) window.RunFrame();
            if (!Tracked(window)) throw new InvalidOperationException("The poster was not recognised and tracked.");
            Console.WriteLine($"tracked after {found.Elapsed.TotalSeconds:0.0} s");
            var times = new List<double>();
            var trackedFrames = 0;
            var run = Stopwatch.StartNew();
            while (run.Elapsed.TotalSeconds < Seconds)
            {
                var frame = Stopwatch.GetTimestamp();
                window.RunFrame();
                times.Add(Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
                if (Tracked(window)) trackedFrames++;
            }
            Print(times, (double)trackedFrames / times.Count);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    private static bool Tracked(AppWindow window) =>
        window.Runtime.CurrentScene?.FindAll<ImageTarget>().Any(t => t.Status == TrackingStatus.Tracked) == true;

    private static void Print(List<double> times, double? trackedShare)
    {
        var sorted = times.Order().ToArray();
        double At(double share) => sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
        var peak = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "?";
        var tracked = trackedShare is { } s ? $", tracked in {s:P0} of them" : "";
        Console.WriteLine($"{ResultLine} {sorted.Length} frames in {Seconds:0} s, median {At(0.5):0.00} ms, p95 {At(0.95):0.00} ms, p99 {At(0.99):0.00} ms{tracked}; peak memory {peak}");
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
