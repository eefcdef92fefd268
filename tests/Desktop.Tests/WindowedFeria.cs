using System.Diagnostics;
using Feria.Engine.Graphics;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Desktop.Tests;

/// <summary>
/// The program `feria` run in a child process (one window per process) on a virtual display of its own, playing a
/// scenario in the window with the embedded content service; its captures are the frames the window drew.
/// </summary>
public sealed class WindowedFeria : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly TempFolder _folder = new();

    private readonly System.Text.StringBuilder _output = new();

    public int ExitCode { get; private set; }

    /// <summary>What the program has written to its output and error so far, while it runs.</summary>
    public string OutputSoFar
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>The program's output, error and log, for failure messages.</summary>
    public string Output { get; private set; } = "";

    public string Log => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";

    private string LogFile => Path.Combine(_folder.Path, "run.log");

    /// <summary>Where captures go: a scenario names them "{captures}/NAME.png".</summary>
    public string Captures => _folder.Path;

    /// <summary>Plays the scenario (with "{captures}" replaced) and waits for the program to end.</summary>
    public static WindowedFeria Play(string scenario, params string[] extraArgs)
    {
        var run = new WindowedFeria();
        var script = run._folder.File("run.json", scenario.Replace("{captures}", run.Captures, StringComparison.Ordinal));
        using var display = VirtualDisplay.Start();
        run.Start(display.Name, ["--script", script, .. extraArgs]);
        return run;
    }

    /// <summary>
    /// Plays the scenario like <see cref="Play"/>, and while the program runs lets <paramref name="during"/> act on its
    /// window from outside (with xdotool on the same display).
    /// </summary>
    public static WindowedFeria PlayWhile(string scenario, Action<DesktopTool, WindowedFeria, Process> during, params string[] extraArgs)
    {
        var run = new WindowedFeria();
        var script = run._folder.File("run.json", scenario.Replace("{captures}", run.Captures, StringComparison.Ordinal));
        using var display = VirtualDisplay.Start();
        run.Start(display.Name, ["--script", script, .. extraArgs], child => during(new DesktopTool(display.Name), run, child));
        return run;
    }

    /// <summary>Runs feria (the visitor's run with no script) and lets <paramref name="during"/> act on it while it runs.</summary>
    public static WindowedFeria RunWhile(Action<DesktopTool, WindowedFeria, Process> during, params string[] args) => RunWhile(during, [], args);

    /// <summary>
    /// As <see cref="RunWhile(Action{DesktopTool, WindowedFeria, Process}, string[])"/>, with more environment variables for
    /// the program; "{captures}" in an argument or a variable's value is the run's capture folder.
    /// </summary>
    public static WindowedFeria RunWhile(Action<DesktopTool, WindowedFeria, Process> during, Dictionary<string, string> environment, params string[] args)
    {
        var run = new WindowedFeria();
        using var display = VirtualDisplay.Start();
        string InCaptures(string text) => text.Replace("{captures}", run.Captures, StringComparison.Ordinal);
        run.Start(display.Name, [.. args.Select(InCaptures)], child => during(new DesktopTool(display.Name), run, child),
            environment.ToDictionary(e => e.Key, e => InCaptures(e.Value)));
        return run;
    }

    /// <summary>The data folder the run was given.</summary>
    public string DataFolder => Path.Combine(_folder.Path, "data");

    /// <summary>Runs feria with <paramref name="args"/> on a virtual display of its own, or with none when <paramref name="withDisplay"/> is false.</summary>
    public static WindowedFeria Run(bool withDisplay, params string[] args)
    {
        var run = new WindowedFeria();
        using var display = withDisplay ? VirtualDisplay.Start() : null;
        run.Start(display?.Name ?? "", [.. args.Select(a => a.Replace("{captures}", run.Captures, StringComparison.Ordinal))]);
        return run;
    }

    private void Start(string display, string[] programArgs, Action<Process>? during = null, Dictionary<string, string>? environment = null)
    {
        // A test run started in the background ignores Ctrl+C, and a child inherits that: the program meets SIGINT as in a
        // terminal (env resets it and then becomes the program, so the child's id stays the program's).
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args = ["--default-signal=INT", DotnetHost(), "exec", Path.Combine(AppContext.BaseDirectory, "feria.dll"), .. programArgs,
            "--data-dir", DataFolder, "--log-file", LogFile, "--quiet"];
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? []) start.Environment[name] = value;
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        if (!child.Start()) throw new InvalidOperationException("feria did not start.");
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            during?.Invoke(child);
        }
        finally
        {
            if (!child.WaitForExit(Limit)) child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        ExitCode = child.ExitCode;
        Output = OutputSoFar;
    }

    /// <summary>Fails with the output and log unless every expectation of the scenario held.</summary>
    public WindowedFeria Held()
    {
        Assert.True(ExitCode == FeriaProgram.Held, $"feria ended with {ExitCode}:\n{Output}\n{Log}");
        return this;
    }

    public Picture Picture(string name) => Picture(name, (540, 960));

    /// <summary>A capture of the run, which must be of the given window size.</summary>
    public Picture Picture(string name, (int Width, int Height) size)
    {
        var path = Path.Combine(Captures, name + ".png");
        Assert.True(File.Exists(path), $"The run wrote no capture '{name}.png':\n{Output}\n{Log}");
        var texture = new Texture();
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)), $"'{path}' is not a PNG picture.");
        Assert.Equal(size, (texture.Width, texture.Height));
        return new Picture(texture);
    }

    public static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet") return path;
        return "dotnet";
    }

    public void Dispose() => _folder.Dispose();
}
