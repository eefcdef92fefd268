using System.Diagnostics;

namespace Feria.Desktop.Tests;

/// <summary>
/// xdotool on a virtual display: finds the app's window and clicks in it from outside, as a visitor's mouse would,
/// through the display server.
/// </summary>
public sealed class DesktopTool(string display)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Why these tests cannot click here, or null when they can.</summary>
    public static string? UnavailableReason =>
        File.Exists("/usr/bin/xdotool") ? null : "xdotool is not installed (tools/install-system-packages.sh installs it).";

    /// <summary>The id of the window called "Feria" once it shows, waiting for it.</summary>
    public string WaitForWindow()
    {
        var found = Run("search", "--sync", "--onlyvisible", "--name", "^Feria$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(found.Length > 0, "the window 'Feria' did not show");
        return found[0];
    }

    /// <summary>Presses and releases the left button at a point of the window (pixels from its top-left corner).</summary>
    public void Click(string window, int x, int y)
    {
        Run("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(150);
        Run("mousedown", "1");
        // Held over a few frames, so that the window sees the press and the release in frames of their own.
        Thread.Sleep(150);
        Run("mouseup", "1");
    }

    /// <summary>
    /// Clicks as <paramref name="clicks"/> does until <paramref name="done"/> holds, waiting <paramref name="wait"/> after
    /// each time: on a loaded machine one frame can outlast a click's hold, and the window then sees neither its press
    /// nor its release. A visitor would click again, and so does a test, a few times at most.
    /// </summary>
    public static void ClickAgainUntil(Func<bool> done, int times, TimeSpan wait, Action clicks)
    {
        for (var time = 0; time < times && !done(); time++)
        {
            clicks();
            var waited = Stopwatch.StartNew();
            while (!done() && waited.Elapsed < wait) Thread.Sleep(100);
        }
    }

    public void Resize(string window, int width, int height) => Run("windowsize", window, width.ToString(), height.ToString());

    /// <summary>Holds a key (an X key name: "Right", "a") down in the window for <paramref name="hold"/>, as a visitor steering would.</summary>
    public void HoldKey(string window, string key, TimeSpan hold)
    {
        Run("windowfocus", "--sync", window);
        Run("keydown", "--window", window, key);
        Thread.Sleep(hold);
        Run("keyup", "--window", window, key);
    }

    /// <summary>
    /// Holds a key down in the window until <paramref name="seen"/> says the window has run frames with it held (for a
    /// minute at most): on a loaded machine one frame can outlast a short hold, and the window never sees the key.
    /// </summary>
    public void HoldKeyUntil(string window, string key, Func<bool> seen)
    {
        Run("windowfocus", "--sync", window);
        Run("keydown", "--window", window, key);
        var held = Stopwatch.StartNew();
        try
        {
            while (!seen() && held.Elapsed < Limit) Thread.Sleep(20);
        }
        finally
        {
            Run("keyup", "--window", window, key);
        }
    }

    private string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var tool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = tool.StandardOutput.ReadToEndAsync();
        var errors = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(Limit))
        {
            tool.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish.");
        }
        Assert.True(tool.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }
}
