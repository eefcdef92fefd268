using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Feria.Engine.Window.Tests.Support;

/// <summary>
/// A virtual X display (Xvfb) of its own for one test, on a free display number. The window tests
/// never use the desktop's display: faked mouse and key events would reach the visitor's own windows.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process _server;
    private readonly FileStream _claim;
    private readonly string _socket;

    private VirtualDisplay(Process server, FileStream claim, int number)
    {
        _server = server;
        _claim = claim;
        _socket = SocketPath(number);
        Name = ":" + number;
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
    /// Starts Xvfb on a display number nobody serves. Numbers are given explicitly: letting Xvfb pick one
    /// (-displayfd alone) races when several start at once, and a loser removes the winner's socket. Xvfb takes no
    /// lock of its own here, so test processes claim a number with a lock file held for the display's life; the
    /// kernel lets the claim go when a process dies, however it dies.
    /// </summary>
    public static VirtualDisplay Start()
    {
        var path = ServerPath ?? throw new InvalidOperationException(UnavailableReason);
        var failures = new System.Text.StringBuilder();
        lock (StartLock)
        {
            var tried = 0;
            for (var looked = 0; looked < 4000 && tried < 40; looked++)
            {
                var number = _nextNumber++;
                if (_nextNumber >= LastNumber) _nextNumber = FirstNumber;
                if (Claim(number) is not { } claim) continue;
                if (!IsFree(number))
                {
                    claim.Dispose();
                    continue;
                }
                tried++;
                if (TryStart(path, number, claim, failures) is { } display) return display;
                claim.Dispose();
            }
        }
        throw new InvalidOperationException($"Xvfb did not start on any free display: {failures}");
    }

    private const int FirstNumber = 100, LastNumber = 8100;
    private static readonly Lock StartLock = new();
    private static int _nextNumber = FirstNumber + Environment.ProcessId % 500 * 8;
    private static readonly string ClaimFolder = Path.Combine(Path.GetTempPath(), "feria-displays");

    internal static string SocketPath(int number) => $"/tmp/.X11-unix/X{number}";

    // An exclusive FileShare is an advisory lock on Linux: a second process cannot open the file until the first
    // closes it or dies. The files stay; deleting one could let two processes hold claims on different files.
    private static FileStream? Claim(int number)
    {
        try
        {
            Directory.CreateDirectory(ClaimFolder);
            return new FileStream(Path.Combine(ClaimFolder, number + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    // A number with a lock file or a listening socket is somebody's display. A socket nobody listens on is what an
    // Xvfb killed outright leaves behind; it is removed, as Xvfb would not reuse the number otherwise here.
    internal static bool IsFree(int number)
    {
        if (File.Exists($"/tmp/.X{number}-lock")) return false;
        var socket = SocketPath(number);
        return !File.Exists(socket) || (!IsListening(socket) && TryDelete(socket));
    }

    private static VirtualDisplay? TryStart(string path, int number, FileStream claim, System.Text.StringBuilder failures)
    {
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -displayfd, Xvfb writes the display number once it accepts clients.
        // Keys repeat only after a minute held: a loaded machine that delivers a key's release late must not type it twice.
        foreach (var arg in new[] { ":" + number, "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-ardelay", "60000" })
            start.ArgumentList.Add(arg);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(60)) && line.Result?.Trim() == number.ToString()) return new VirtualDisplay(server, claim, number);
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

    // Asked to end, Xvfb removes its socket; killed outright it leaves it behind for every later run to step over.
    public void Dispose()
    {
        try
        {
            var ended = _server.HasExited || (Kill(_server.Id, SigTerm) == 0 && _server.WaitForExit(5000));
            if (!ended)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
        if (File.Exists(_socket) && !IsListening(_socket)) TryDelete(_socket);
        _claim.Dispose();
    }

    // Only a refused connection means nobody is there; any other failure leaves the socket to whoever owns it.
    private static bool IsListening(string socket)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode != SocketError.ConnectionRefused;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
