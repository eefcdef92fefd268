using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Feria.Server.Tests.Support;

/// <summary>`feria-server` run as the program in a child process, its output gathered line by line; killed when disposed.</summary>
public sealed class ServerProcess : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    private readonly Process _process;
    private readonly System.Text.StringBuilder _output = new();
    private readonly System.Text.StringBuilder _error = new();
    private readonly System.Threading.Channels.Channel<string> _lines = System.Threading.Channels.Channel.CreateUnbounded<string>();

    /// <summary>
    /// Starts the program in <paramref name="folder"/> with the arguments and the environment (NAME=value) given; with a
    /// file limit (soft, hard) it runs under that open-file limit, set by the shell before the program starts.
    /// </summary>
    public static ServerProcess Start(string folder, string[] args, string[] environment, (int Soft, int Hard)? fileLimit = null)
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
        return new ServerProcess(Process.Start(start) ?? throw new InvalidOperationException("feria-server did not start."));
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet") return path;
        return "dotnet";
    }

    private ServerProcess(Process process)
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

    /// <summary>The most memory the process has held so far (its peak resident set), in bytes, from /proc.</summary>
    public long PeakMemory => StatusBytes("VmHWM:");

    /// <summary>The memory the process holds now (its resident set), in bytes, from /proc.</summary>
    public long Memory => StatusBytes("VmRSS:");

    /// <summary>How many file descriptors the process has open now, from /proc.</summary>
    public int FilesOpen => Directory.EnumerateFileSystemEntries($"/proc/{_process.Id}/fd").Count();

    public bool HasExited => _process.HasExited;

    private long StatusBytes(string field)
    {
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public string Error
    {
        get { lock (_error) return _error.ToString(); }
    }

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
        catch (Exception e) when (e is OperationCanceledException or System.Threading.Channels.ChannelClosedException)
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
}
