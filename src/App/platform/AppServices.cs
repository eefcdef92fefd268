using System.Runtime.CompilerServices;
using Feria.App.Shell;
using Feria.Ar.Camera;
using Feria.Engine.Hosting;

namespace Feria.App.Platform;

/// <summary>
/// What the host gives the app's components for one runtime: the camera source, the mail composer and the web pages
/// the shell opens. Hosts set them before the first scene starts; components read them when they need them.
/// </summary>
public sealed class AppServices
{
    private static readonly ConditionalWeakTable<Runtime, AppServices> ByRuntime = new();

    private AppServices(Runtime runtime) => Mail = new LoggingMailComposer(runtime.Log);

    /// <summary>The services of <paramref name="runtime"/>, made with the headless defaults on first use.</summary>
    public static AppServices Of(Runtime runtime) => ByRuntime.GetValue(runtime, r => new AppServices(r));

    /// <summary>The device camera, or null where the host has none.</summary>
    public ICameraSource? Camera { get; set; }

    /// <summary>The system's mail composer; by default it only logs what it was given.</summary>
    public IMailComposer Mail { get; set; }

    public ShellWebPages WebPages { get; set; } = new();
}
