using System.Diagnostics;

namespace Feria.Engine.Window.Tests.Support;

/// <summary>
/// A virtual X display (Xvfb) of its own for one test, on a free display number. The window tests
/// never use the desktop's display: faked mouse and key events would reach the visitor's own windows.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":93".</summary>
    public string Name { get; }

    /// <summary>The Xvfb program, or null when it is not installed.</summary>
    public static string? ServerPath { get; } = FindOnPath("Xvfb");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? UnavailableReason => ServerPath is null
        ? "Xvfb is not installed, so no display can be started for the window tests (tools/install-system-packages.sh installs it)."
        : null;

    /// <summary>
    /// Starts Xvfb on a display number that has no lock file or socket yet. Numbers are given explicitly: letting
    /// Xvfb pick one (-displayfd alone) races when several start at once, and a loser removes the winner's socket.
    /// </summary>
    public static VirtualDisplay Start()
    {
        var path = ServerPath ?? throw new InvalidOperationException(UnavailableReason);
        var failures = new System.Text.StringBuilder();
        lock (StartLock)
        {
            for (var attempt = 0; attempt < 40; attempt++)
            {
                var number = _nextNumber++;
                if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
                if (TryStart(path, number, failures) is { } display) return display;
            }
        }
        throw new InvalidOperationException($"Xvfb did not start on any free display: {failures}");
    }

    private static readonly Lock StartLock = new();
    private static int _nextNumber = 100 + Environment.ProcessId % 500 * 8;

    private static VirtualDisplay? TryStart(string path, int number, System.Text.StringBuilder failures)
    {
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -displayfd, Xvfb writes the display number once it accepts clients.
        foreach (var arg in new[] { ":" + number, "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && line.Result?.Trim() == number.ToString()) return new VirtualDisplay(server, ":" + number);
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        lock (errors) failures.AppendLine($":{number}: {errors}");
        server.Dispose();
        return null;
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}
