using System.Diagnostics;
using Feria.Desktop.Services;
using Feria.Desktop.Settings;
using Feria.Desktop.Window;

namespace Feria.Desktop.Bench;

/// <summary>
/// The child of <see cref="AppStartBenchmark"/>: starts the app as `feria` does for the visitor (embedded service, the
/// virtual hall hung from the service's targets, the window), draws one frame, says so and closes.
/// </summary>
public static class FirstFrame
{
    public const string Line = "first frame drawn";

    public static int Run(string dataFolder)
    {
        var settings = new FeriaSettings { DataDir = Path.Combine(dataFolder, "data"), Quiet = true };
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var service = ContentServiceChoice.ChooseAsync(settings, embeddedMayStillStart: true, firstFrame.Task).GetAwaiter().GetResult().AsDisposable();
        using var camera = new VirtualFairCamera(service.Lease.BaseAddress, serviceReady: service.Lease.Ready);
        using var window = new AppWindow(settings, service.Lease.BaseAddress, camera.Source, scripted: true);
        camera.Attach(window);
        window.RunFrame();
        firstFrame.TrySetResult();
        var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"{Line} {sinceProcessStart.TotalMilliseconds:0} ms after the process started");
        Console.Out.Flush();
        return 0;
    }
}
