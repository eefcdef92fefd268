using System.Diagnostics;

namespace Feria.Desktop.Tests;

/// <summary>
/// The program `feria --headless` run in a child process, so that its own memory can be watched: the peak resident
/// size is read from the kernel while it runs. The open-file limit can be lowered for the child alone.
/// </summary>
public sealed class HeadlessFeria : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(300);
    private readonly TempFolder _folder = new();

    public int ExitCode { get; private set; }

    public string Output { get; private set; } = "";

    /// <summary>The most memory the program held at one time, in bytes (the kernel's high-water mark of its resident set).</summary>
    public long PeakMemory { get; private set; }

    public string DataFolder => Path.Combine(_folder.Path, "data");

    /// <summary>The log file's text; empty when there is none or it is no plain file (a device).</summary>
    public string Log => File.Exists(LogFile) && !LogFile.StartsWith("/dev/", StringComparison.Ordinal) ? File.ReadAllText(LogFile) : "";

    /// <summary>The run's log file: run.log in the run's folder unless the run was given another.</summary>
    public string LogFile { get; private set; } = "";

    /// <summary>
    /// Plays <paramref name="scenario"/> against the content service at <paramref name="contentBase"/> and waits for
    /// the end; <paramref name="settings"/> are given to the program as FERIA_ environment variables.
    /// </summary>
    public static HeadlessFeria Play(string scenario, string contentBase, int? maxOpenFiles = null, string? logFile = null,
        params (string Name, string Value)[] settings)
    {
        var run = new HeadlessFeria();
        run.LogFile = logFile ?? Path.Combine(run._folder.Path, "run.log");
        run.Start(run._folder.File("run.json", scenario), contentBase, maxOpenFiles, settings);
        return run;
    }

    /// <summary>The run's own folder, for files a test gives it.</summary>
    public string Folder => _folder.Path;

    private void Start(string script, string contentBase, int? maxOpenFiles, (string Name, string Value)[] settings)
    {
        string[] feria = [WindowedFeria.DotnetHost(), "exec", Path.Combine(AppContext.BaseDirectory, "feria.dll"), "--headless", "--script", script,
            "--content-base", contentBase, "--data-dir", DataFolder, "--log-file", LogFile, "--quiet"];
        // The limit is set by the shell for the child alone, then the shell becomes the program.
        var start = new ProcessStartInfo(maxOpenFiles is null ? feria[0] : "/bin/sh");
        if (maxOpenFiles is { } files) foreach (var arg in new[] { "-c", $"ulimit -n {files} && exec \"$@\"", "feria" }) start.ArgumentList.Add(arg);
        foreach (var arg in maxOpenFiles is null ? feria[1..] : feria) start.ArgumentList.Add(arg);
        foreach (var (name, value) in settings) start.Environment["FERIA_" + name] = value;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var output = new System.Text.StringBuilder();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        if (!child.Start()) throw new InvalidOperationException("feria did not start.");
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!child.WaitForExit(20))
        {
            PeakMemory = Math.Max(PeakMemory, HighWaterMark(child.Id));
            if (clock.Elapsed > Limit)
            {
                child.Kill(entireProcessTree: true);
                break;
            }
        }
        child.WaitForExit();
        ExitCode = child.ExitCode;
        lock (output) Output = output.ToString();
    }

    // VmHWM of /proc/PID/status, in bytes; 0 once the process is gone.
    private static long HighWaterMark(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    // The end of the log is enough to tell what went wrong; a run of thousands of downloads logs megabytes.
    public override string ToString()
    {
        var log = Log;
        return $"feria ended with {ExitCode}, peak memory {PeakMemory / (1024 * 1024)} MB:\n{Output}\n{(log.Length > 20_000 ? "…" + log[^20_000..] : log)}";
    }

    public void Dispose() => _folder.Dispose();
}
