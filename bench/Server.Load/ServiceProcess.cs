/*
 * Starts a .NET service as a child process, waits until it answers, and gives the load run its
 * address and CPU time. StartAsync is the way to get an instance, since the constructor is
 * private: it launches the process, begins draining its output, and returns after WaitReadyAsync
 * succeeds. The caller owns the instance and must dispose it, which ends the process.
 */
using System.Diagnostics;

namespace Feria.Server.Load;

/// <summary>A service under load in a process of its own on 127.0.0.1, ready once its /readyz answers.</summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly Process _process;

    private ServiceProcess(string name, Process process, Uri address)
    {
        Name = name;
        _process = process;
        Address = address;
    }

    public string Name { get; }
    public Uri Address { get; }
    public TimeSpan CpuTime
    {
        get
        {
            // Process caches what it has read; without Refresh a second reading could repeat the
            // first, and a round would seem to cost no CPU.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Runs `dotnet exec DLL ARGS` with the environment given; fails when it is not ready within a minute.</summary>
    public static async Task<ServiceProcess> StartAsync(string name, string dll, IEnumerable<string> args, int port, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])["exec", dll, .. args]) start.ArgumentList.Add(arg);
        // The load comes from one address as fast as it can: the per-address POST limit, meant for the open network, is off.
        start.Environment["Feria__Limits__PostsPerMinute"] = "0";
        // Applied after the limit above, so a caller's variable of the same name wins.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{name} did not start");
        // The output is thrown away but must still be read, or the service would block once the
        // pipe is full.
        process.OutputDataReceived += (_, _) => { };
        // A null Data marks the end of the stream, not a line.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"[{name}] {e.Data}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var service = new ServiceProcess(name, process, new Uri($"http://127.0.0.1:{port}/"));
        await WaitReadyAsync(service.Address, TimeSpan.FromSeconds(60), () => process.HasExited);
        return service;
    }

    public static async Task WaitReadyAsync(Uri address, TimeSpan limit, Func<bool>? gone = null)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            // Checked before each try, so a service that crashes at start is reported at once
            // instead of after the whole limit.
            if (gone?.Invoke() == true) throw new InvalidOperationException($"the service at {address} ended before it was ready");
            try
            {
                // A refused connection, a request over the 2 s timeout and an answer that is no
                // success all mean "not yet", and the loop tries again after 200 ms.
                if ((await client.GetAsync(new Uri(address, "readyz"))).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(200);
        }
        throw new InvalidOperationException($"the service at {address} was not ready within {limit.TotalSeconds:0} s");
    }

    /// <summary>
    /// Prefers the host that the dotnet command names in this variable, so the children run on the
    /// same installation; otherwise "dotnet" is looked up on the PATH.
    /// </summary>
    public static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Waiting up to 10 s after the kill lets the process let go of its files before the
            // load run deletes the working folder.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
