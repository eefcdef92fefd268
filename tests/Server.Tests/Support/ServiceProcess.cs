using System.Diagnostics;
using System.Text;
using System.Threading.Channels;

namespace Feria.Server.Tests.Support;

/// <summary>
/// The program `feria-server` run in a child process, optionally under a low open-file limit, its output gathered line
/// by line; killed when disposed.
/// </summary>
public sealed class ServiceProcess : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();

    private ServiceProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _lines.Writer.TryComplete();
                return;
            }
            lock (_output) _output.Append(e.Data).Append('\n');
            _lines.Writer.TryWrite(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_error) _error.Append(e.Data).Append('\n');
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// Starts the program with these arguments and environment (NAME=value) in <paramref name="folder"/>. With a file
    /// limit (soft, hard) it runs under it, set by the shell before the program starts.
    /// </summary>
    public static ServiceProcess Start(string[] args, string[] environment, string folder, (int Soft, int Hard)? fileLimit = null)
    {
        var program = (string[])[DotnetHost(), "exec", Path.Combine(AppContext.BaseDirectory, "Feria.Server.dll"), .. args];
        var start = new ProcessStartInfo(fileLimit is null ? program[0] : "/bin/sh")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder,
        };
        if (fileLimit is { } limit)
            // The soft limit first: the hard one may not go below it.
            foreach (var arg in (string[])["-c", $"ulimit -S -n {limit.Soft} && ulimit -H -n {limit.Hard} && exec \"$0\" \"$@\""]) start.ArgumentList.Add(arg);
        foreach (var arg in fileLimit is null ? program[1..] : program) start.ArgumentList.Add(arg);
        foreach (var name in new[] { "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "URLS", "HTTP_PORTS", "ASPNETCORE_ENVIRONMENT", "DOTNET_ENVIRONMENT" })
            start.Environment.Remove(name);
        foreach (var pair in environment)
            start.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        return new ServiceProcess(Process.Start(start) ?? throw new InvalidOperationException("feria-server did not start."));
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public string Error
    {
        get { lock (_error) return _error.ToString(); }
    }

    /// <summary>The process's resident memory now, in bytes, from /proc.</summary>
    public long ResidentBytes() => StatusKilobytes("VmRSS:") * 1024;

    /// <summary>The process's peak resident memory so far, in bytes, from /proc.</summary>
    public long PeakResidentBytes() => StatusKilobytes("VmHWM:") * 1024;

    /// <summary>How many file descriptors the process has open now, from /proc.</summary>
    public int FilesOpen() => Directory.EnumerateFileSystemEntries($"/proc/{Id}/fd").Count();

    public async Task<string> WaitForLineAsync(string start)
    {
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(timeout.Token);
                if (line.StartsWith(start, StringComparison.Ordinal)) return line;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            throw new InvalidOperationException($"feria-server printed no line starting '{start}':\n{Output}\n{Error}");
        }
    }

    public async Task<int> ExitAsync()
    {
        using var timeout = new CancellationTokenSource(Limit);
        await _process.WaitForExitAsync(timeout.Token);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }

    private long StatusKilobytes(string field)
    {
        var line = File.ReadLines($"/proc/{Id}/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet") return path;
        return "dotnet";
    }
}
