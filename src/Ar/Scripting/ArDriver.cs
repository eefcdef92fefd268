using Feria.Ar.Camera;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Engine.Hosting;
using Feria.Engine.Scenes;

namespace Feria.Ar.Scripting;

/// <summary>
/// Plays recognition results, status changes and pauses into the AR layer of the runtime's current scene, in
/// place of a camera: at once, or at set times of frame time when <see cref="PlayDue"/> is called before each frame.
/// </summary>
public sealed class ArDriver(Runtime runtime)
{
    private readonly List<(double At, int Order, Action<ArDriver> Step)> _timeline = [];
    private int _order;
    private nint _nextHandle = 0x1000;

    public Runtime Runtime { get; } = runtime;

    private Scene Scene => Runtime.CurrentScene ?? throw new InvalidOperationException("No scene is loaded.");

    public CloudRecognition? Recognition => Scene.FindOne<CloudRecognition>(includeHidden: true);

    public ImageTracker? Tracker => ArCamera.TrackerOf(Scene);

    /// <summary>
    /// The trackable that status changes go to by default: the target last enabled by the cloud target search, else
    /// the scene's first image target.
    /// </summary>
    public Trackable? DefaultTarget =>
        (Trackable?)Tracker?.TargetSearch.EnabledTargets.LastOrDefault(t => !t.IsRemoved) ?? Scene.FindOne<ImageTarget>(includeHidden: true);

    /// <summary>A result as the recognition service would report it, with a handle of its own.</summary>
    public CloudSearchResult Result(string targetName, string uniqueTargetId, string? metadata, int trackingRating, float targetSize = 1f) =>
        new(targetName, uniqueTargetId, metadata, trackingRating, targetSize, _nextHandle += 0x10);

    /// <summary>
    /// Reports <paramref name="result"/> as recognised. With <paramref name="requestSeconds"/> above 0 a request is
    /// in flight for that long first. Reports whether the result reached the listeners (at once: false when
    /// delayed).
    /// </summary>
    public bool Recognise(CloudSearchResult result, double requestSeconds = 0)
    {
        if (requestSeconds > 0)
        {
            Recognition?.TargetSearch?.RequestStarted();
            At(Runtime.Clock.Time + requestSeconds, d =>
            {
                d.Recognition?.TargetSearch?.RequestFinished();
                d.Recognise(result);
            });
            return false;
        }
        var recognition = Recognition;
        var why = recognition switch
        {
            null => "the scene has no cloud recognition",
            { IsInitialised: false } => "cloud recognition is not ready",
            { IsOn: false } => "cloud recognition is switched off",
            _ when Tracker?.IsActive != true => "the image tracker is stopped",
            _ => null,
        };
        if (why is null && recognition!.Deliver(result)) return true;
        Runtime.Log.Warning($"The recognition of '{result.TargetName}' was not delivered: {why ?? "it was refused"}.");
        return false;
    }

    /// <summary>A new status of <paramref name="target"/> (default: <see cref="DefaultTarget"/>), as the tracker sees it.</summary>
    public bool SetStatus(TrackingStatus status, StatusDetail detail = StatusDetail.None, Trackable? target = null)
    {
        target ??= DefaultTarget;
        if (target is null)
        {
            Runtime.Log.Warning($"No trackable to give the status {status.LogName()}: the scene has no image target.");
            return false;
        }
        var tracker = Tracker;
        if (tracker is null)
        {
            target.SetStatus(status, detail);
            return true;
        }
        if (tracker.Report(target, status, detail)) return true;
        Runtime.Log.Warning($"The status {status.LogName()} of '{target.Name}' was not reported: the image tracker is stopped.");
        return false;
    }

    /// <summary>Pauses (true) or resumes (false) the app, as leaving and coming back to it does.</summary>
    public void Pause(bool paused) => Scene.FindOne<ArCamera>(includeHidden: true)?.Pause(paused);

    /// <summary>Runs <paramref name="step"/> in the first <see cref="PlayDue"/> at or after <paramref name="seconds"/> of frame time.</summary>
    public void At(double seconds, Action<ArDriver> step)
    {
        _timeline.Add((seconds, _order++, step));
        _timeline.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
    }

    public int Pending => _timeline.Count;

    /// <summary>Runs the steps whose time has come, in time order; returns how many ran.</summary>
    public int PlayDue()
    {
        var ran = 0;
        while (_timeline.Count > 0 && _timeline[0].At <= Runtime.Clock.Time + 1e-9)
        {
            var step = _timeline[0].Step;
            _timeline.RemoveAt(0);
            Runtime.Guard(() => step(this), "scripted AR step");
            ran++;
        }
        return ran;
    }
}
