using Feria.Ar.Camera;
using Feria.Desktop.Scenarios;
using Feria.Desktop.Services;
using Feria.Desktop.Settings;

namespace Feria.Desktop.Window;

/// <summary>The program's windowed runs: the visitor's, until the window is closed, and a scenario's, until its end.</summary>
public static class WindowedRun
{
    /// <summary>The app for the visitor: the phone in the virtual fair hall, steered with the keys.</summary>
    /// <param name="serviceLog">The embedded content service's log, written into the app's log.</param>
    /// <param name="serviceReady">
    /// An embedded service still starting: the window opens and draws meanwhile, the hall is hung once it answers, and
    /// the run ends with its <see cref="StartFailure"/> when it cannot start. "Feria is open" is said once it answers.
    /// </param>
    /// <param name="firstFrameShown">Called once the window's first frame is shown.</param>
    public static void Run(FeriaSettings settings, string contentBase, TextWriter output, EngineLogBridge? serviceLog = null, Task? serviceReady = null,
        Action? firstFrameShown = null)
    {
        using var camera = new VirtualFairCamera(contentBase, serviceReady: serviceReady) { StartAt = settings.StartAt };
        using var window = new AppWindow(settings, contentBase, camera.Source, scripted: false, moreKeys: VirtualFairCamera.KeyHelp);
        serviceLog?.Attach(window.Runtime.Log);
        camera.Attach(window);
        using var trace = string.IsNullOrWhiteSpace(settings.StandTrace) ? null : new StandTrace(Path.GetFullPath(settings.StandTrace), camera);
        var told = false;
        while (!window.Host.IsCloseRequested && !TimeIsUp(settings, window))
        {
            if (!told && serviceReady is { IsCompleted: true } or null)
            {
                // A service that could not start ends the run as a start that failed does.
                serviceReady?.GetAwaiter().GetResult();
                output.WriteLine($"Feria is open: content service {contentBase}. F1 lists the keys.");
                told = true;
            }
            window.RunFrame();
            if (window.Host.FramesDrawn == 1) firstFrameShown?.Invoke();
            trace?.AfterFrame(window);
        }
        CaptureLastFrame(settings, window);
    }

    /// <summary>Plays <paramref name="scenario"/> in the window, so that its captures are the frames drawn.</summary>
    public static ScenarioOutcome Play(FeriaSettings settings, Scenario scenario, string contentBase, EngineLogBridge? serviceLog = null)
    {
        using var camera = new StillCameraSource(DemoPoster.Frame());
        using var window = new AppWindow(settings, contentBase, camera, scripted: true);
        serviceLog?.Attach(window.Runtime.Log);
        var play = new ScenarioPlay(window.Runtime, camera, scenario);
        while (!window.Host.IsCloseRequested && !TimeIsUp(settings, window))
        {
            window.RunFrame();
            if (play.AfterFrame()) break;
        }
        // A capture asked for in the last frame is not taken, as in a headless run: the play reports it as failed.
        CaptureLastFrame(settings, window);
        return play.Outcome;
    }

    private static bool TimeIsUp(FeriaSettings settings, AppWindow window) =>
        settings.ExitAfter is { } seconds && window.Started.Elapsed.TotalSeconds >= seconds;

    private static void CaptureLastFrame(FeriaSettings settings, AppWindow window)
    {
        if (string.IsNullOrWhiteSpace(settings.Screenshot)) return;
        window.Runtime.Capture.Request(Path.GetFullPath(settings.Screenshot));
        window.RunFrame();
    }
}
