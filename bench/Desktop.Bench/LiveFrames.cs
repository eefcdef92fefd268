using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Feria.Ar.Tracking;
using Feria.Desktop.Services;
using Feria.Desktop.Settings;
using Feria.Desktop.Window;
using Feria.Engine.Graphics;
using Feria.Vision.Live.Hall;
using Raylib_cs;

namespace Feria.Desktop.Bench;

/// <summary>
/// The visitor's frame measured against a bare window, each in a process of its own started by <see cref="Report"/>
/// in the same run, both at the app's pace of 60 frames a second: the app as the visitor runs it (the live
/// virtual-hall camera, a poster recognised and tracked through the embedded service), and a bare Raylib-cs window
/// that uploads a new camera-sized texture every frame and draws it. Only the app's frames that carry a new camera
/// picture are counted, the work of a frame without the wait before it. Printed for each: frame work (median, 95th and
/// 99th percentile), processor use while tracking (cores), program start to first frame shown, peak memory; for the
/// app also how far the drawn stand picture's corners move while the phone stands still, and by how many frames the
/// drawn logo surface lags behind the poster while the phone sways along the wall. With --load N a process of N
/// busy threads runs beside both.
/// </summary>
public static class LiveFrames
{
    public const double DefaultSeconds = 20;
    public const string ResultLine = "figures:";
    private const int Width = 540, Height = 960;
    private const double Period = 1.0 / 60;

    /// <summary>Runs both children one after the other (beside the load, if asked for) and prints their figures side by side.</summary>
    public static int Report(string[] options)
    {
        var load = Option(options, "--load", 0);
        var seconds = Option(options, "--seconds", DefaultSeconds);
        using var burner = load > 0 ? Start(["burn", load.ToString(CultureInfo.InvariantCulture)], quiet: true) : null;
        try
        {
            var reference = Child("live-frames-reference", seconds);
            var app = Child("live-frames-app", seconds);
            Console.WriteLine($"load: {(load > 0 ? $"{load} busy threads beside" : "none beside the run")}");
            Console.WriteLine($"reference (bare window, a new texture every frame): {Describe(reference)}");
            Console.WriteLine($"app (live camera, tracked poster, new camera pictures): {Describe(app)}");
            foreach (var key in new[] { "median", "p95", "showing", "cpu", "first", "peak" })
                if (reference.TryGetValue(key, out var r) && app.TryGetValue(key, out var a) && r > 0)
                    Console.WriteLine($"  {key}: app {a:0.00} against {r:0.00}, {a / r:0.00} x");
        }
        finally
        {
            if (burner is { HasExited: false }) burner.Kill();
        }
        return 0;
    }

    /// <summary>N threads that keep the processor busy until the process is ended.</summary>
    public static int Burn(int threads)
    {
        for (var i = 0; i < threads; i++)
            new Thread(() =>
            {
                var x = 1.0;
                while (true) x = Math.Sqrt(x + 1);
            }) { IsBackground = true }.Start();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static double Option(string[] options, string name, double fallback)
    {
        var at = Array.IndexOf(options, name);
        return at >= 0 && at + 1 < options.Length ? double.Parse(options[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string Describe(Dictionary<string, double> figures) =>
        figures.Count == 0 ? "no figures" : string.Join(", ", figures.Select(f => $"{f.Key} {f.Value:0.00}"));

    private static Process Start(string[] args, bool quiet)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = !quiet, UseShellExecute = false };
        foreach (var arg in new[] { typeof(LiveFrames).Assembly.Location }.Concat(args)) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    private static Dictionary<string, double> Child(string mode, double seconds)
    {
        using var child = Start([mode, seconds.ToString(CultureInfo.InvariantCulture)], quiet: false);
        var figures = new Dictionary<string, double>();
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
        {
            Console.WriteLine($"  [{mode}] {line}");
            if (!line.StartsWith(ResultLine, StringComparison.Ordinal)) continue;
            foreach (var pair in line[ResultLine.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (pair.Split('=') is [var key, var value]) figures[key] = double.Parse(value, CultureInfo.InvariantCulture);
        }
        child.WaitForExit();
        return figures;
    }

    /// <summary>The reference: a bare window uploading a new 540 x 960 texture every frame and drawing it, at 60 a second.</summary>
    public static int Reference(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "reference");
        var image = Raylib.GenImageColor(Width, Height, Color.Beige);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Two camera pictures taken in turns, so that every upload is of other pixels.
        var pictures = new[] { Noise(1), Noise(2) };
        var times = new List<double>();
        var showing = new List<double>();
        double? first = null;
        var pace = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        var cpu = new CpuMeter();
        var frames = 0;
        while (cpu.Elapsed.TotalSeconds < seconds || first is null)
        {
            Wait(pace, ref next);
            var work = Stopwatch.GetTimestamp();
            Raylib.UpdateTexture(texture, pictures[frames++ % 2]);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            var show = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (first is not null) showing.Add(Stopwatch.GetElapsedTime(show).TotalMilliseconds);
            first ??= SinceProcessStart();
            if (first is not null && times.Count == 0) cpu.Start();
            times.Add(Stopwatch.GetElapsedTime(work).TotalMilliseconds);
        }
        var cores = cpu.Cores();
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        Print(times, showing, cores, first.Value, extra: "");
        return 0;
    }

    /// <summary>The visitor's app, paced as it paces itself, the phone at the hall's usual distance before the first poster.</summary>
    public static int App(double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("feria-live-frames-").FullName;
        try
        {
            var settings = new FeriaSettings { DataDir = Path.Combine(folder, "data"), Quiet = true };
            var entered = SinceProcessStart();
            var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var service = ContentServiceChoice.ChooseAsync(settings, embeddedMayStillStart: true, firstFrame.Task).GetAwaiter().GetResult().AsDisposable();
            using var camera = new VirtualFairCamera(service.Lease.BaseAddress, serviceReady: service.Lease.Ready);
            using var window = new AppWindow(settings, service.Lease.BaseAddress, camera.Source, scripted: false);
            var opened = SinceProcessStart();
            camera.Attach(window);
            window.RunFrame();
            var first = SinceProcessStart();
            firstFrame.TrySetResult();
            service.Lease.Ready.GetAwaiter().GetResult();
            var served = SinceProcessStart();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start (ms after the program's): benchmark entered {entered:0}, window open {opened:0}, first frame shown {first:0}, content service up {served:0}"));
            var poster = camera.Hall.Posters.First();
            camera.Source.Phone.LookAt(poster, VirtualHall.EntranceDistance);
            var serverMessage = Path.Combine(settings.DataDir, "ServerMessage");
            var found = Stopwatch.StartNew();
            // Tracked, and the stand picture shown (the stand's shape follows the picture's proportions).
            while (!(Tracked(window) && File.Exists(serverMessage) && File.ReadAllText(serverMessage) == "Ok") && found.Elapsed.TotalSeconds < 60) window.RunFrame();
            if (!Tracked(window)) throw new InvalidOperationException("The poster was not recognised and tracked.");
            Console.WriteLine($"tracked, stand shown, {found.Elapsed.TotalSeconds:0.0} s after the first frame");
            for (var i = 0; i < 60; i++) window.RunFrame();

            // Standing still: the frames with a new camera picture, the processor, and the drawn stand picture's corners.
            var times = new List<double>();
            var showing = new List<double>();
            var corners = new List<Vector2[]>();
            var trackedFrames = 0;
            var cpu = new CpuMeter();
            cpu.Start();
            var shown = camera.Source.LatestFrame;
            while (cpu.Elapsed.TotalSeconds < seconds)
            {
                window.RunFrame();
                var picture = camera.Source.LatestFrame;
                if (ReferenceEquals(picture, shown)) continue;
                shown = picture;
                times.Add(window.Host.LastFrameWork.TotalMilliseconds);
                showing.Add(window.Host.LastFrameShowing.TotalMilliseconds);
                if (!Tracked(window)) continue;
                trackedFrames++;
                if (Drawn(window, "ImageTarget/standAR/ImageD") is { } drawn) corners.Add(drawn);
            }
            var cores = cpu.Cores();
            var (deviation, worst) = Steadiness(corners);

            // Swaying: the phone moves along the wall and back, the logo in view; the drawn logo surface against the poster.
            var (lag, off) = Sway(window, camera, poster);
            var heap = GC.GetGCMemoryInfo();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory (MB): managed heap {heap.HeapSizeBytes / 1048576.0:0}, committed {heap.TotalCommittedBytes / 1048576.0:0}, resident {Environment.WorkingSet / 1048576.0:0}"));
            Print(times, showing, cores, first, string.Create(CultureInfo.InvariantCulture,
                $" tracked={100.0 * trackedFrames / Math.Max(1, times.Count):0} jitter_sd={deviation:0.00} jitter_max={worst:0.00} lag_frames={lag} lag_px={off:0.0}"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Sways the phone 10 cm either way along the wall, a sway every 3 s, for 6 s, and finds the number of window frames
    /// by which the drawn logo surface's centre best follows the poster's; also its median distance from the poster then.
    /// </summary>
    private static (int Frames, double Pixels) Sway(AppWindow window, VirtualFairCamera camera, HallItem poster)
    {
        var home = camera.Source.Phone.Pose;
        var drawn = new List<double>();
        var truth = new List<double>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 6)
        {
            camera.Source.Phone.Place(home with { X = home.X + 0.1 * Math.Sin(2 * Math.PI * clock.Elapsed.TotalSeconds / 3) });
            window.RunFrame();
            var picture = camera.Source.LatestFrame;
            var pose = picture is null ? null : camera.Source.PoseOf(picture);
            var logo = Drawn(window, "ImageTarget/standAR/ImageDC");
            var lens = new Vision.Geometry.CameraModel(picture?.Width ?? 1, picture?.Height ?? 1, camera.Source.VerticalFieldOfView);
            var seen = pose is null ? null : StandTrace.ShownCorners(poster, pose, lens, window.Runtime.Screen.Width, window.Runtime.Screen.Height);
            if (logo is null || seen is null) continue;
            drawn.Add(logo.Average(c => c.X));
            truth.Add(seen.Average(c => c.X));
        }
        camera.Source.Phone.Place(home);
        var best = (Frames: 0, Error: double.MaxValue);
        for (var k = 0; k <= 40 && k < truth.Count / 2; k++)
        {
            var error = Enumerable.Range(k, drawn.Count - k).Average(i => Math.Pow(drawn[i] - truth[i - k], 2));
            if (error < best.Error) best = (k, error);
        }
        var offs = drawn.Zip(truth, (d, t) => Math.Abs(d - t)).Order().ToArray();
        return (best.Frames, offs.Length == 0 ? double.NaN : offs[offs.Length / 2]);
    }

    /// <summary>The largest standard deviation and the largest distance from the mean of any corner coordinate.</summary>
    private static (double Deviation, double Worst) Steadiness(List<Vector2[]> corners)
    {
        if (corners.Count == 0) return (double.NaN, double.NaN);
        double deviation = 0, worst = 0;
        for (var c = 0; c < 8; c++)
        {
            var values = corners.Select(q => (double)(c % 2 == 0 ? q[c / 2].X : q[c / 2].Y)).ToArray();
            var mean = values.Average();
            deviation = Math.Max(deviation, Math.Sqrt(values.Average(v => (v - mean) * (v - mean))));
            worst = Math.Max(worst, values.Max(v => Math.Abs(v - mean)));
        }
        return (deviation, worst);
    }

    private static Vector2[]? Drawn(AppWindow window, string path)
    {
        var scene = window.Runtime.CurrentScene;
        return scene is null ? null : StandTrace.DrawnCorners(scene.Find(path), ViewCamera.MainOf(scene), window.Runtime.Screen.Width, window.Runtime.Screen.Height);
    }

    private static bool Tracked(AppWindow window) =>
        window.Runtime.CurrentScene?.FindAll<ImageTarget>().Any(t => t.Status == TrackingStatus.Tracked) == true;

    private static byte[] Noise(int seed)
    {
        var random = new Random(seed);
        var pixels = new byte[Width * Height * 4];
        random.NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }

    /// <summary>Sleeps until the next tick of 60 a second, as the app's pacer does.</summary>
    private static void Wait(Stopwatch pace, ref TimeSpan next)
    {
        var remaining = next - pace.Elapsed;
        if (remaining > TimeSpan.Zero) Thread.Sleep(remaining);
        next = pace.Elapsed - next < TimeSpan.FromSeconds(Period) ? next + TimeSpan.FromSeconds(Period) : pace.Elapsed + TimeSpan.FromSeconds(Period);
    }

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private static void Print(List<double> times, List<double> showing, double cores, double firstFrame, string extra)
    {
        var sorted = times.Order().ToArray();
        var shown = showing.Order().ToArray();
        double At(double share) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
        var peak = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))?.Split(':')[1].Trim().Split(' ')[0] ?? "0";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultLine} frames={sorted.Length} median={At(0.5):0.000} p95={At(0.95):0.000} p99={At(0.99):0.000} showing={(shown.Length == 0 ? double.NaN : shown[shown.Length / 2]):0.000} cpu={cores:0.000} first={firstFrame:0} peak={double.Parse(peak, CultureInfo.InvariantCulture) / 1024:0}{extra}"));
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";

    /// <summary>The process's processor time over a stretch of wall time, as a share of one core.</summary>
    private sealed class CpuMeter
    {
        private readonly Stopwatch _wall = new();
        private TimeSpan _start;

        public TimeSpan Elapsed => _wall.Elapsed;

        public void Start()
        {
            _start = Process.GetCurrentProcess().TotalProcessorTime;
            _wall.Restart();
        }

        public double Cores() => (Process.GetCurrentProcess().TotalProcessorTime - _start).TotalSeconds / _wall.Elapsed.TotalSeconds;
    }
}
