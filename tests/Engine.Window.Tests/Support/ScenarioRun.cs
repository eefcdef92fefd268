using System.Diagnostics;
using Feria.Engine.Graphics;

namespace Feria.Engine.Window.Tests.Support;

/// <summary>
/// One window scenario played in a child process on a virtual display of its own: its exit, output, results
/// ("name=value" lines) and captures.
/// </summary>
public sealed class ScenarioRun : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private ScenarioRun(string folder, int exitCode, string output)
    {
        Folder = folder;
        ExitCode = exitCode;
        Output = output;
        var results = Path.Combine(folder, WindowScenarioContext.ResultsFile);
        if (File.Exists(results))
            foreach (var line in File.ReadAllLines(results))
                if (line.Split('=', 2) is [var name, var value]) Values[name] = value;
    }

    public string Folder { get; }

    public int ExitCode { get; }

    /// <summary>The child's standard output and error, for failure messages.</summary>
    public string Output { get; }

    public Dictionary<string, string> Values { get; } = [];

    /// <summary>Plays <paramref name="scenario"/> on a new virtual display and waits for it to end.</summary>
    public static ScenarioRun Play(string scenario)
    {
        using var display = VirtualDisplay.Start();
        return Play(scenario, display.Name);
    }

    /// <summary>Plays <paramref name="scenario"/> with DISPLAY set to <paramref name="display"/> (empty: no display).</summary>
    public static ScenarioRun Play(string scenario, string display)
    {
        var folder = Directory.CreateTempSubdirectory($"feria-window-{scenario}-").FullName;
        var assembly = typeof(ScenarioRun).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", assembly, "scenario", scenario, folder }) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The scenario process did not start.");
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(Limit))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        var exitCode = child.HasExited ? child.ExitCode : -1;
        return new ScenarioRun(folder, exitCode, output.Result + errors.Result);
    }

    /// <summary>Fails with the child's output unless it ended well.</summary>
    public ScenarioRun EndedWell()
    {
        Assert.True(ExitCode == 0, $"The scenario ended with {ExitCode}:\n{Output}");
        return this;
    }

    /// <summary>A capture the scenario wrote, decoded.</summary>
    public Picture Picture(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        Assert.True(File.Exists(path), $"The scenario wrote no capture '{name}.png':\n{Output}");
        var texture = new Texture();
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)), $"'{path}' is not a PNG picture.");
        return new Picture(texture);
    }

    public string Value(string name)
    {
        Assert.True(Values.TryGetValue(name, out var value), $"The scenario gave no result '{name}':\n{Output}");
        return value!;
    }

    /// <summary>The dotnet program that runs this test host, so the child runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet") return path;
        return "dotnet";
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
