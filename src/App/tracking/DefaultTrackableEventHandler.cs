using Feria.App.Stand;
using Feria.Ar.Tracking;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Storage;
using Feria.Engine.Ui;

namespace Feria.App.Tracking;

/// <summary>
/// Reacts when the tracker finds or loses the target on its scene object: shows the AR content under the target
/// while it is in view, and the 2D stand canvas once it is lost with a stand delivered. Drives the scan controls,
/// keeps the scan-line mode in the stored setting "Line", and holds the process-wide scan-state flags.
/// </summary>
public class DefaultTrackableEventHandler : Component, ITrackableStatusListener
{
    /// <summary>Set by the tap to scan; cleared when the stand picture is shown or a stored logo is used.</summary>
    public static bool scanning;

    /// <summary>Set when the 2D stand canvas is closed; read nowhere.</summary>
    public static bool isShowMessageScrren;

    protected Trackable? mTrackable;
    protected TrackingStatus m_PreviousStatus;
    protected TrackingStatus m_NewStatus;

    public SceneObject standCanvas = null!;
    public SceneObject btnButtonSettings = null!;
    public SceneObject standAR = null!;
    public Image? imageDStatic;
    public SceneObject btnScan = null!;
    public Sprite? spritesp;

    /// <summary>The content of "/ServerMessage" as read at the last loss of tracking; "" when the file was absent.</summary>
    public string serverMessage = "";

    public MeshRenderer scanLine = null!;

    private string ServerMessagePath => Runtime.Data.Path + "/ServerMessage";

    public virtual void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        Log.Info("Trackable " + Describe(mTrackable!));
        if (newStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked)
            OnTrackingFound();
        else
            OnTrackingLost();
    }

    protected override void OnStart()
    {
        AtomicFile.WriteAllText(ServerMessagePath, "");
        standCanvas.Hide();
        btnButtonSettings.Show();
        mTrackable = Owner.Get<Trackable>();
        mTrackable?.AddStatusListener(this);
    }

    protected override void OnRemoved() => mTrackable?.RemoveStatusListener(this);

    protected virtual void OnTrackingFound()
    {
        if (!HasTrackable) return;
        scanLine.Enabled = false;
        btnScan.Hide();
        standAR.Node.LocalScale = new System.Numerics.Vector3(0.05f, 0.05f, 0.05f);
        Log.Info("Trackable Found " + Describe(mTrackable!));
        standCanvas.Hide();
        btnButtonSettings.Show();
        SetContentEnabled(true);
    }

    protected virtual void OnTrackingLost()
    {
        if (!HasTrackable) return;
        btnScan.Show();
        Log.Info("Trackable Lost " + Describe(mTrackable!));
        serverMessage = File.Exists(ServerMessagePath) ? File.ReadAllText(ServerMessagePath) : "";
        // A stand picture or logo that the server does not have (404) leaves the rest of the stand to be seen.
        if (mTrackable!.Name != "")
        {
            scanLine.Enabled = false;
            Runtime.Store.SetInt("Line", 0);
            standCanvas.Show();
            btnButtonSettings.Hide();
        }
        else
        {
            Runtime.Store.SetInt("Line", 1);
            standCanvas.Hide();
            btnButtonSettings.Show();
        }
        SetContentEnabled(false);
    }

    /// <summary>Closes the 2D stand canvas and purges the downloaded product pictures.</summary>
    public void CloseCanvas()
    {
        Runtime.Store.SetInt("Line", 0);
        scanLine.Enabled = true;
        isShowMessageScrren = true;
        standCanvas.Hide();
        btnButtonSettings.Show();
        btnScan.Show();
        ProductsFolder.Purge(Runtime.Data);
    }

    private bool HasTrackable => mTrackable is { IsRemoved: false };

    private static string Describe(Trackable trackable) =>
        trackable.Name + " " + trackable.Status.LogName() + " -- " + trackable.StatusDetail.LogName();

    // Renderers, then colliders, then canvases under the target, hidden ones included.
    private void SetContentEnabled(bool enabled)
    {
        var target = mTrackable!.Owner;
        foreach (var renderer in target.GetUnder<MeshRenderer>(includeHidden: true)) renderer.Enabled = enabled;
        foreach (var collider in target.GetUnder<Collider>(includeHidden: true)) collider.Enabled = enabled;
        foreach (var canvas in target.GetUnder<Canvas>(includeHidden: true)) canvas.Enabled = enabled;
    }
}
