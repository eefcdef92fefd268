using System.Diagnostics;
using Feria.Engine.Window.Tests.Support;
using System.Numerics;

namespace Feria.Desktop.Tests;

/// <summary>
/// The visitor's window with the real recognition and tracking: the phone held still in front of a demo exhibitor's
/// poster at the hall's usual distance, the AR stand as the window drew it (from its stand trace), against where the
/// camera shows the poster.
/// </summary>
public sealed class WindowStandTests
{
    private const string Exhibitor = "Café Montaña Azul";

    /// <summary>A run that never gets what a test waits for still ends, and the test says what it lacked.</summary>
    private static readonly string[] StopAnyway = ["--exit-after", "240"];

    /// <summary>The program's settings for the phone in front of the poster and its stand trace into <paramref name="trace"/>.</summary>
    private static Dictionary<string, string> Tracing(string trace) => new()
    {
        ["FERIA_StartAt"] = Exhibitor,
        ["FERIA_StandTrace"] = trace,
    };

    /// <summary>Waits while the program runs until the trace's lines satisfy <paramref name="done"/>; the lines as they were then.</summary>
    private static List<StandTraceLine> WaitFor(string trace, Process child, Func<List<StandTraceLine>, bool> done)
    {
        while (true)
        {
            var lines = StandTraceLine.Read(trace);
            if (done(lines) || child.HasExited) return lines;
            Thread.Sleep(100);
        }
    }

    private static bool Shown(StandTraceLine line) => line is { Status: "TRACKED", Picture: not null, Logo: not null, Poster: not null };

    [WindowFact]
    public void A_still_phone_gives_a_still_stand_wholly_inside_the_window_over_its_logo()
    {
        List<StandTraceLine> still = [];
        using var folder = new TempFolder();
        var trace = Path.Combine(folder.Path, "trace.txt");
        using var run = WindowedFeria.RunWhile((_, feria, child) =>
        {
            var serverMessage = Path.Combine(feria.DataFolder, "ServerMessage");
            // From the stand picture's arrival (its proportions change the stand's shape), 60 frames with a new camera picture.
            WaitFor(trace, child, _ => File.Exists(serverMessage) && File.ReadAllText(serverMessage) == "Ok");
            var from = StandTraceLine.Read(trace).Count + 1;
            var lines = WaitFor(trace, child, l => l.Skip(from).Count(x => x.NewPicture && Shown(x)) >= 60);
            still = [.. lines.Skip(from).Where(x => x.NewPicture && Shown(x)).Take(60)];
            Signals.Send(child.Id, Signals.Terminate);
        }, Tracing(trace), StopAnyway);
        Assert.True(still.Count == 60, $"the stand was not shown for 60 camera frames: {still.Count}\n{run.Output}\n{run.Log}");

        for (var corner = 0; corner < 4; corner++)
        {
            foreach (var (axis, of) in new (string, Func<Vector2, float>)[] { ("x", p => p.X), ("y", p => p.Y) })
            {
                var values = still.Select(l => (double)of(l.Picture![corner])).ToArray();
                var mean = values.Average();
                var deviation = Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
                var worst = values.Max(v => Math.Abs(v - mean));
                Assert.True(deviation <= 2 && worst <= 4,
                    $"stand picture corner {corner} {axis}: standard deviation {deviation:0.00} px, up to {worst:0.00} px from its mean over 60 still frames");
            }
        }
        var last = still[^1];
        foreach (var point in last.Picture!.Concat(last.Logo!))
            Assert.True(point.X >= 0 && point.X <= last.Width && point.Y >= 0 && point.Y <= last.Height,
                $"the AR stand runs out of the {last.Width} x {last.Height} window at {point}");
        AssertOverPoster(last);
    }

    [ClickedWindowFact]
    public void A_resize_while_a_logo_is_tracked_keeps_tracking_with_the_stand_over_the_logo_in_the_new_window()
    {
        List<StandTraceLine> after = [];
        using var folder = new TempFolder();
        var trace = Path.Combine(folder.Path, "trace.txt");
        using var run = WindowedFeria.RunWhile((desktop, _, child) =>
        {
            var window = desktop.WaitForWindow();
            WaitFor(trace, child, l => l.Count(x => x.NewPicture && Shown(x)) >= 10);
            desktop.Resize(window, 900, 560);
            WaitFor(trace, child, l => l.Count(x => x is { Width: 900, Height: 560, NewPicture: true } && Shown(x)) >= 10);
            // The visitor steers a little at the new size, the logo still in view, then holds still: the stand follows.
            desktop.HoldKey(window, "Right", TimeSpan.FromMilliseconds(100));
            var from = StandTraceLine.Read(trace).Count + 1;
            // Then, once the stand has come to rest (five frames with new camera pictures in which its logo surface moved
            // less than a tenth of a pixel), the stand against the poster; the poster stands still by then too.
            bool Settled(List<StandTraceLine> l)
            {
                var shown = l.Skip(from).Where(x => x is { Width: 900, Height: 560, NewPicture: true } && Shown(x)).TakeLast(5).ToList();
                return shown.Count == 5 && shown.All(x => x.Logo!.Zip(shown[0].Logo!).All(p => Vector2.Distance(p.First, p.Second) < 0.1f)
                                                         && x.Poster!.Zip(shown[0].Poster!).All(p => Vector2.Distance(p.First, p.Second) < 0.1f));
            }
            var lines = WaitFor(trace, child, Settled);
            after = [.. lines.Skip(from).Where(x => x is { Width: 900, Height: 560, NewPicture: true } && Shown(x)).TakeLast(5)];
            Signals.Send(child.Id, Signals.Terminate);
        }, Tracing(trace), StopAnyway);
        Assert.True(after.Count >= 5, $"tracking did not go on at the new size: {after.Count} frames\n{run.Output}\n{run.Log}");
        foreach (var line in after) AssertOverPoster(line);
        Assert.Contains($"Trackable Found {Exhibitor} TRACKED -- NONE", run.Log, StringComparison.Ordinal);
    }

    /// <summary>The logo surface lies on the poster's logo, within 2% of the window's width at each corner.</summary>
    private static void AssertOverPoster(StandTraceLine line)
    {
        for (var corner = 0; corner < 4; corner++)
        {
            var off = Vector2.Distance(line.Logo![corner], line.Poster![corner]);
            Assert.True(off <= 0.02 * line.Width, $"{line.Width} x {line.Height}: the logo surface's corner {corner} lies {off:0.0} px from the poster's ({line.Logo[corner]} against {line.Poster[corner]})");
        }
    }
}
