using Feria.Engine.Graphics;
using Feria.Engine.Input;
using Feria.Engine.Logging;
using Feria.Engine.Platform;
using Feria.Engine.SceneFiles;
using Feria.Engine.Scenes;
using Feria.Engine.Storage;
using Feria.Engine.Timing;
using Feria.Engine.Ui;
using Feria.Engine.Web;

namespace Feria.Engine.Hosting;

/// <summary>
/// One running engine: the current scene, the frame clock and the services that scenes use (log, web requests,
/// persistent data, key-value store, screen capture, pointer, system handler). Hosts call <see cref="RunFrame"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Log = new Log { ToConsole = Options.LogToConsole };
        if (Options.LogFile is not null) Log.WriteTo(Options.LogFile, Options.LogFileLimit);
        Data = new PersistentData(Options.DataFolder);
        Store = new KeyValueStore(Options.ResolvedStoreFile, Log);
        Web = new WebClient(finished: Wake, bodies: new BodyAllowance(Options.DownloadMemory));
        Pictures = new PictureMemory(Options.PictureMemory);
        Screen = new ScreenMetrics(Options.ScreenWidth, Options.ScreenHeight);
        Capture = new ScreenCapture(Log, Data.Path);
        Assets = new AssetLibrary(Options.AssetsFolder ?? AssetLibrary.FindDefaultFolder());
        Scenes = new SceneSwitcher(this);
        SystemHandler = new LoggingSystemHandler(Log);
    }

    public RuntimeOptions Options { get; }

    public Log Log { get; }

    public Clock Clock { get; } = new();

    public PersistentData Data { get; }

    public KeyValueStore Store { get; }

    public WebClient Web { get; }

    /// <summary>Decodes stored pictures at the size they are drawn at and keeps their pixels within a budget.</summary>
    public PictureMemory Pictures { get; }

    /// <summary>Rung when work that routines may wait for finishes (web requests); real-time hosts wake on it between frames.</summary>
    public WakeSignal Wake { get; } = new();

    /// <summary>The frame time at which the current scene's earliest timed wait is over; null when no routine waits for time.</summary>
    public double? NextTimedWaitEnd => CurrentScene?.Routines.NextTimedWaitEnd();

    public ScreenMetrics Screen { get; }

    public ScreenCapture Capture { get; }

    public Pointer Pointer { get; } = new();

    public AssetLibrary Assets { get; }

    public SceneSwitcher Scenes { get; }

    /// <summary>Opens addresses with the system's handler; hosts and tests replace it.</summary>
    public ISystemHandler SystemHandler { get; set; }

    /// <summary>Gives the pixels of the drawn frame for captures; the window host sets it, headless runs draw nothing.</summary>
    public IFramePixels? FramePixels { get; set; }

    /// <summary>Called each frame after routines, to draw the scene.</summary>
    public Action<Scene>? Draw { get; set; }

    public Scene? CurrentScene { get; internal set; }

    /// <summary>Makes an empty scene the current one, replacing any other (for tests and code-built scenes).</summary>
    public Scene CreateScene(string name = "scene")
    {
        var scene = new Scene(this, name, -1);
        Scenes.Replace(scene);
        return scene;
    }

    /// <summary>One frame: pointer input, start hooks, per-frame hooks, routines, drawing, capture, removals, scene switch.</summary>
    /// <remarks>A scene replaced at once during the frame (by a hook, a click or a routine) ends that scene's part of the frame.</remarks>
    public void RunFrame(double frameTime)
    {
        Clock.Advance(frameTime);
        var scene = CurrentScene;
        if (scene is not null)
        {
            ButtonPresser.Dispatch(this, scene);
            if (!scene.IsUnloaded) scene.RunStartHooks();
            if (!scene.IsUnloaded) scene.RunFrameHooks();
            if (!scene.IsUnloaded) scene.Routines.StepAll();
        }
        if (CurrentScene is not null && Draw is not null) DrawScene(CurrentScene, Draw);
        Capture.EndOfFrame(FramePixels ?? BlankFrame.For(Screen));
        scene?.RunRemovals();
        if (CurrentScene != scene) CurrentScene?.RunRemovals();
        Scenes.ApplyPending();
        Pointer.EndFrame();
    }

    // Kept apart from the frame so that the frame allocates no closure when nothing draws.
    private void DrawScene(Scene scene, Action<Scene> draw) => Guard(() => draw(scene), "drawing");

    /// <summary>Runs a component's hook; a failure is logged and ends only that call.</summary>
    internal void Guard(Action hook, Component component, string phase)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            ReportFailure(e, component, phase);
        }
    }

    internal void ReportFailure(Exception e, Component component, string phase) =>
        Log.Failure(Unwrap(e), $"{phase} of {component.GetType().Name} on '{component.Owner.Path}'");

    /// <summary>Runs app code for the engine; a failure is logged and ends only that call.</summary>
    public void Guard(Action action, string where)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Failure(Unwrap(e), where);
        }
    }

    private static Exception Unwrap(Exception e) =>
        e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;

    public void Dispose()
    {
        CurrentScene?.Unload();
        CurrentScene = null;
        Web.Dispose();
        Log.Dispose();
    }
}
