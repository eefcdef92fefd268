using Feria.App;
using Feria.App.Content;
using Feria.App.Platform;
using Feria.Ar.Camera;
using Feria.Desktop.Scenarios;
using Feria.Desktop.Services;
using Feria.Desktop.Settings;
using Feria.Engine.Hosting;
using Feria.Engine.Platform;
using Feria.Engine.SceneFiles;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Text;
using Feria.Desktop.Window;

namespace Feria.Desktop;

/// <summary>
/// The program `feria`: reads the settings, chooses the content service, and runs the app on scene 0: in a window
/// for the visitor, or playing a scenario, in the window or headless. Exit status: 0 when every expectation held, 1 when one did not, 2 when the run could not start.
/// </summary>
public static class FeriaProgram
{
    public const int Held = 0;
    public const int NotHeld = 1;
    public const int CannotRun = 2;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error, string? settingsFolder = null)
    {
        try
        {
            return FeriaCommandLine.Invoke(args, output, error, settingsFolder, settings => Run(settings, output, error));
        }
        catch (Exception e) when (e is StartFailure or ScenarioException or SceneFileException or WindowUnavailableException or FontNotFoundException)
        {
            error.WriteLine("feria: " + e.Message);
            return CannotRun;
        }
    }

    private static int Run(FeriaSettings settings, TextWriter output, TextWriter error)
    {
        // Settings can also come from the environment or appsettings.json, so these are checked here, not only as options.
        if (settings.Headless && string.IsNullOrWhiteSpace(settings.Script))
            throw new StartFailure($"A headless run needs a scenario: --script FILE. Run '{FeriaCommandLine.Launcher} --help' for the options.");
        if (settings.ExitAfter is <= 0)
            throw new StartFailure("--exit-after needs a number of seconds above 0 (setting ExitAfter).");
        var scenario = string.IsNullOrWhiteSpace(settings.Script) ? null : ScenarioReader.Read(settings.Script);
        // The visitor's window opens first and an embedded service starts after its first frame; scenarios start on a
        // service that answers.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var service = ContentServiceChoice.ChooseAsync(settings, embeddedMayStillStart: scenario is null && !settings.Headless, firstFrame.Task).GetAwaiter().GetResult().AsDisposable();
        if (service.Lease.Warning is { } warning) error.WriteLine("feria: warning: " + warning);
        if (scenario is null)
        {
            // A window that never showed a frame (no display) leaves the service unstarted: the lease is let go of first.
            WindowedRun.Run(settings, service.Lease.BaseAddress, output, service.Lease.Log, service.Lease.Ready, () => firstFrame.TrySetResult());
            return Held;
        }
        var outcome = settings.Headless
            ? RunHeadless(settings, scenario, service.Lease.BaseAddress, service.Lease.Log)
            : WindowedRun.Play(settings, scenario, service.Lease.BaseAddress, service.Lease.Log);
        output.WriteLine(outcome.Report());
        return outcome.Held ? Held : NotHeld;
    }

    /// <summary>Makes the runtime of a headless run, loads scene 0 and plays the scenario on it.</summary>
    /// <param name="serviceLog">The embedded content service's log, written into the run's log.</param>
    public static ScenarioOutcome RunHeadless(FeriaSettings settings, Scenario scenario, string contentBase, EngineLogBridge? serviceLog = null)
    {
        using var runtime = CreateRuntime(settings);
        serviceLog?.Attach(runtime.Log);
        ContentServiceAddress.Set(runtime, contentBase);
        using var camera = new StillCameraSource(QrStep.Blank());
        // Nothing outside is started: addresses and mails are only logged, and the camera sees what QR steps show it.
        var services = AppServices.Of(runtime);
        services.Camera = camera;
        services.Mail = new LoggingMailComposer(runtime.Log);
        services.WebPages = settings.WebPages;
        runtime.SystemHandler = new LoggingSystemHandler(runtime.Log);
        runtime.Scenes.LoadImmediately(0);
        return new ScenarioRunner(runtime, camera).Run(scenario);
    }

    /// <summary>A runtime with the settings' folders and log, knowing the AR layer's and the app's components.</summary>
    public static Runtime CreateRuntime(FeriaSettings settings)
    {
        var defaults = new RuntimeOptions();
        var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = string.IsNullOrWhiteSpace(settings.DataDir) ? defaults.DataFolder : settings.DataDir,
            AssetsFolder = string.IsNullOrWhiteSpace(settings.Assets) ? null : settings.Assets,
            LogFile = string.IsNullOrWhiteSpace(settings.LogFile) ? null : settings.LogFile,
            LogToConsole = !settings.Quiet,
            LogFileLimit = (long)settings.LogFileLimitMB << 20,
            PictureMemory = (long)settings.PictureMemoryMB << 20,
            DownloadMemory = (long)settings.DownloadMemoryMB << 20,
        });
        AppComponents.Register(runtime.Scenes.ComponentTypes);
        return runtime;
    }
}
