using System.Collections.Concurrent;
using System.Diagnostics;

namespace Feria.App.Tests.Support;

/// <summary>
/// The reliability child program (tests/Reliability.Child) run as a process of its own, with its output lines
/// collected as they come, so that a test can wait for a moment in its work and kill it there.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];
    private readonly List<string> _seen = [];

    public ChildProcess(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "feria-reliability-child.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) _lines.CompleteAdding();
            else _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (Errors) Errors.Add(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Lines the child wrote to its error output.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>Every output line read so far by the waits.</summary>
    public IReadOnlyList<string> Seen => _seen;

    /// <summary>Reads output lines until one satisfies <paramref name="match"/>; fails when the output ends or time runs out.</summary>
    public string WaitFor(Func<string, bool> match, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                throw new TimeoutException($"The child wrote no matching line; it wrote: {string.Join(" | ", _seen.TakeLast(10))}; errors: {string.Join(" | ", Errors)}");
            _seen.Add(line);
            if (match(line)) return line;
        }
    }

    /// <summary>Every line until the child ends, after waiting for it to end by itself.</summary>
    public List<string> ReadToEnd(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) throw new TimeoutException("The child did not end: " + string.Join(" | ", _seen.TakeLast(10)));
        _process.WaitForExit();
        foreach (var line in _lines.GetConsumingEnumerable()) _seen.Add(line);
        return [.. _seen];
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Kills the child at once with SIGKILL: no handler, no finally block, no flush runs in it.</summary>
    public void KillNow()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) KillNow();
        _process.Dispose();
    }
}
