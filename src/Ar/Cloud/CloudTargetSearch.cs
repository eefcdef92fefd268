using Feria.Ar.Tracking;
using Feria.Engine.Scenes;

namespace Feria.Ar.Cloud;

/// <summary>
/// The image tracker's side of cloud recognition: whether a recognition request is on its way, and which image
/// targets were given a recognised result to track.
/// </summary>
public sealed class CloudTargetSearch
{
    private readonly ImageTracker _tracker;
    private readonly List<ImageTarget> _enabled = [];

    internal CloudTargetSearch(ImageTracker tracker) => _tracker = tracker;

    public ImageTracker Tracker => _tracker;

    /// <summary>True while a recognition request has been sent and its answer has not come.</summary>
    public bool IsRequestInFlight { get; private set; }

    public IReadOnlyList<ImageTarget> EnabledTargets => _enabled;

    public void RequestStarted() => IsRequestInFlight = true;

    public void RequestFinished() => IsRequestInFlight = false;

    /// <summary>
    /// Stops tracking every target enabled through this search. Their scene objects stay unless
    /// <paramref name="removeObjects"/>; each keeps its name, loses its result and goes to no pose without a status
    /// change being told: the caller (a new result, a reset) handles the loss itself, and a status listener hears
    /// of the target again when the tracker next sees one.
    /// </summary>
    public void ClearEnabledTargets(bool removeObjects = false)
    {
        var cleared = _enabled.ToArray();
        _enabled.Clear();
        foreach (var target in cleared)
        {
            if (target.IsRemoved) continue;
            target.Result = null;
            target.ForgetStatus();
            if (removeObjects) target.Owner.Remove();
        }
    }

    /// <summary>
    /// Makes the image target on <paramref name="template"/> track the recognised target: it takes the target's
    /// name, result and size. Its status stays until the tracker sees the target.
    /// </summary>
    public ImageTarget EnableTracking(CloudSearchResult result, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(template);
        var target = template.Get<ImageTarget>()
            ?? throw new InvalidOperationException($"The object '{template.Path}' has no image target to track '{result.TargetName}' with.");
        if (target.IsRemoved) throw new InvalidOperationException($"The image target on '{template.Path}' was removed.");
        target.Name = result.TargetName;
        target.Result = result;
        target.Size = result.TargetSize;
        if (!_enabled.Contains(target)) _enabled.Add(target);
        return target;
    }

    internal bool TrackerIsActive => _tracker.IsActive;
}
