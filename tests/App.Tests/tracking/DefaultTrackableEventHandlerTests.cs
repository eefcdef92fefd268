/*
 * Tests the tracking handler on a TrackingRig, without a content service: the driver sets statuses
 * and the tests write the ServerMessage file themselves. The handler leads to one of three states:
 * found, lost with a stand when the target has a name, and lost without one when the name is
 * empty. Its first frame empties ServerMessage, so a message meant for a later loss has to be
 * written after that frame, as Start does. Tests first put controls and stored values into the
 * opposite state, so that an expected value cannot be left over from the set-up.
 */
using Feria.App.Tests.Support;
using System.Numerics;
using Feria.App.Tracking;
using Feria.Ar.Tracking;

namespace Feria.App.Tests.Tracking;

/// <summary>
/// The handler keeps flags in static fields, which outlive a test. Membership of this collection
/// stops xUnit from running the class in parallel with others of the same collection that use those
/// statics.
/// </summary>
[Collection(AppStatics.Name)]
public sealed class DefaultTrackableEventHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case gets its own runtime,
    /// data folder and log.
    /// </summary>
    private readonly AppTestRuntime _world = new();

    /// <summary>
    /// Resets the shared statics before a case, so flags set by an earlier test cannot decide the
    /// result of this one.
    /// </summary>
    public DefaultTrackableEventHandlerTests() => AppStatics.Reset();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Brings a handler past its start-up. The name is set before the first frame because start-up
    /// already handles the target as lost and looks at the name; the message is written after it
    /// because start-up empties the file. A null message leaves the emptied file as it is.
    /// </summary>
    private TrackingRig Start(string name = "", string? serverMessage = null)
    {
        var rig = new TrackingRig(_world, typeof(DefaultTrackableEventHandler));
        rig.Target!.Name = name;
        _world.Host.Step();
        if (serverMessage is not null) File.WriteAllText(_world.DataPath + "/ServerMessage", serverMessage);
        return rig;
    }

    [Fact]
    public void Start_up_with_an_unnamed_template_is_lost_without_stand()
    {
        File.WriteAllText(_world.DataPath + "/ServerMessage", "Ok");
        // Stores 0 so that the 1 expected below has to be written by the start-up.
        _world.Runtime.Store.SetInt("Line", 0);
        var rig = new TrackingRig(_world, typeof(DefaultTrackableEventHandler));
        // The canvas, settings and scan controls begin opposite to the expected result, so the
        // start-up must change all three.
        rig.StandCanvas.Show();
        rig.Settings.Hide();
        rig.Scan.Hide();

        _world.Host.Step();

        Assert.Equal("", File.ReadAllText(_world.DataPath + "/ServerMessage"));
        Assert.False(rig.StandCanvas.IsShown);
        Assert.True(rig.Settings.IsShown);
        Assert.True(rig.Scan.IsShown);
        Assert.Equal(1, _world.Runtime.Store.GetInt("Line"));
        Assert.False(rig.ContentEnabled);
        // The double spaces are where the empty name stands in the message.
        Assert.Equal(["Trackable  NO_POSE -- NONE", "Trackable Lost  NO_POSE -- NONE"], _world.Info);
    }

    // Visibility after a status change, by the state table of the tracking handler.
    [Theory]
    [InlineData(TrackingStatus.Tracked, "logo", "", "found")]
    [InlineData(TrackingStatus.Detected, "logo", "", "found")]
    [InlineData(TrackingStatus.ExtendedTracked, "logo", "", "found")]
    [InlineData(TrackingStatus.Tracked, "", "", "found")]
    [InlineData(TrackingStatus.Limited, "logo", "", "lost with stand")]
    [InlineData(TrackingStatus.NoPose, "logo", "Ok", "lost with stand")]
    [InlineData(TrackingStatus.NoPose, "logo", null, "lost with stand")]
    [InlineData(TrackingStatus.NoPose, "logo", "Cannot resolve destination host", "lost with stand")]
    [InlineData(TrackingStatus.NoPose, "logo", "404 not found", "lost with stand")]
    [InlineData(TrackingStatus.NoPose, "logo", "404 Not Found", "lost with stand")]
    [InlineData(TrackingStatus.Limited, "", "Ok", "lost without stand")]
    public void A_status_change_leads_to_its_state(TrackingStatus status, string name, string? serverMessage, string state)
    {
        var rig = Start(name);
        _world.Driver.SetStatus(TrackingStatus.Tracked, target: rig.Target);
        rig.ScanLine.Enabled = true;
        // Null stands for no file at all, a different case from an empty one; the handler must
        // then report an empty message and still show the stand.
        if (serverMessage is null) File.Delete(_world.DataPath + "/ServerMessage");
        else File.WriteAllText(_world.DataPath + "/ServerMessage", serverMessage);
        // In the rows that end in found, the target is lost first, so the status under test is a
        // real change even when it is Tracked, the status set above.
        if (status.IsFound()) _world.Driver.SetStatus(TrackingStatus.NoPose, target: rig.Target);
        rig.ScanLine.Enabled = true;
        // 7 is a marker. Found must leave it in place, whereas a loss with a stand writes 0 and a
        // loss without one writes 1.
        _world.Runtime.Store.SetInt("Line", 7);
        _world.Driver.SetStatus(status, target: rig.Target);

        // The name decides between the two lost states, and the server message does not: "logo"
        // with "404 Not Found" still expects the canvas, while an empty name with "Ok" expects
        // none.
        var (content, canvas, scan, settings, scanLine, line) = state switch
        {
            "found" => (true, false, false, true, false, 7),
            "lost with stand" => (false, true, true, false, false, 0),
            _ => (false, false, true, true, true, 1),
        };
        Assert.Equal(content, rig.ContentEnabled);
        Assert.Equal(canvas, rig.StandCanvas.IsShown);
        Assert.Equal(scan, rig.Scan.IsShown);
        Assert.Equal(settings, rig.Settings.IsShown);
        Assert.Equal(scanLine, rig.ScanLine.Enabled);
        Assert.Equal(line, _world.Runtime.Store.GetInt("Line"));
        // For a loss, the handler's field must equal the text of the file, or be empty when the
        // file was deleted.
        Assert.Equal(status.IsFound() ? "" : serverMessage ?? "", rig.Handler.serverMessage);
    }

    [Fact]
    public void Lost_after_a_picture_answered_404_still_shows_the_stand_canvas()
    {
        var rig = Start("logo");
        _world.Driver.SetStatus(TrackingStatus.Tracked, target: rig.Target);
        // Written while the target is tracked, so the loss has to read the file at that moment for
        // the message to reach the handler.
        File.WriteAllText(_world.DataPath + "/ServerMessage", "404 Not Found");

        _world.Driver.SetStatus(TrackingStatus.NoPose, target: rig.Target);

        Assert.False(rig.ScanLine.Enabled);
        Assert.True(rig.StandCanvas.IsShown);
        Assert.False(rig.Settings.IsShown);
        Assert.Equal(0, _world.Runtime.Store.GetInt("Line"));
        Assert.Equal("404 Not Found", rig.Handler.serverMessage);
    }

    [Fact]
    public void Every_found_sets_the_stand_scale_again_and_logs_found()
    {
        var rig = Start("Logo Uno");
        // Three unequal values, so that a reset which missed one axis would be noticed.
        rig.StandAR.Node.LocalScale = new Vector3(3, 2, 1);

        _world.Driver.SetStatus(TrackingStatus.Tracked, target: rig.Target);

        Assert.Equal(new Vector3(0.05f, 0.05f, 0.05f), rig.StandAR.Node.LocalScale);
        Assert.Equal(["Trackable Logo Uno TRACKED -- NONE", "Trackable Found Logo Uno TRACKED -- NONE"], _world.Info[^2..]);
    }

    [Fact]
    public void Lost_after_lost_is_handled_again_with_the_file_read_again()
    {
        var rig = Start("logo", serverMessage: "Ok");
        _world.Driver.SetStatus(TrackingStatus.Limited, target: rig.Target);
        Assert.True(rig.StandCanvas.IsShown);
        File.WriteAllText(_world.DataPath + "/ServerMessage", "404 Not Found");
        // Hidden by hand between the two losses; it can be visible again only if the second loss
        // is handled in full, although the target was already lost.
        rig.StandCanvas.Hide();

        _world.Driver.SetStatus(TrackingStatus.NoPose, StatusDetail.OutOfView, rig.Target);

        Assert.True(rig.StandCanvas.IsShown);
        Assert.Equal("404 Not Found", rig.Handler.serverMessage);
        Assert.Equal("Trackable Lost logo NO_POSE -- OUT_OF_VIEW", _world.Info[^1]);
    }

    [Fact]
    public void Close_canvas_restores_the_scan_controls_and_purges_the_products_folder()
    {
        var rig = Start("logo", serverMessage: "Ok");
        // Two losses in a row leave the canvas open and the scan controls hidden, which is the
        // state that closing has to undo.
        _world.Driver.SetStatus(TrackingStatus.NoPose, StatusDetail.OutOfView, rig.Target);
        _world.Driver.SetStatus(TrackingStatus.Limited, target: rig.Target);
        // A nested folder with a file in it makes the purge prove that it deletes recursively.
        Directory.CreateDirectory(_world.DataPath + "/Products/sub");
        File.WriteAllText(_world.DataPath + "/Products/sub/p.png", "x");
        // A folder with a similar but different name, which the purge must leave alone.
        Directory.CreateDirectory(_world.DataPath + "/Prodcuts");
        _world.Runtime.Store.SetInt("Line", 1);
        // The counter is compared with this starting value, so clears made during start-up do not
        // matter.
        var clears = _world.Runtime.Data.DownloadCacheClears;

        rig.Handler.CloseCanvas();

        Assert.Equal(0, _world.Runtime.Store.GetInt("Line"));
        Assert.True(rig.ScanLine.Enabled);
        Assert.True(DefaultTrackableEventHandler.isShowMessageScrren);
        Assert.False(rig.StandCanvas.IsShown);
        Assert.True(rig.Settings.IsShown);
        Assert.True(rig.Scan.IsShown);
        Assert.False(Directory.Exists(_world.DataPath + "/Products"));
        Assert.True(Directory.Exists(_world.DataPath + "/Prodcuts"));
        Assert.Equal(clears + 1, _world.Runtime.Data.DownloadCacheClears);
    }

    [Fact]
    public void Close_canvas_without_a_products_folder_does_not_clear_the_download_cache()
    {
        var rig = Start("logo");
        // With no Products folder on disk there is nothing to purge, and the counter must stay
        // where it is.
        var clears = _world.Runtime.Data.DownloadCacheClears;

        rig.Handler.CloseCanvas();

        Assert.Equal(clears, _world.Runtime.Data.DownloadCacheClears);
        Assert.True(DefaultTrackableEventHandler.isShowMessageScrren);
        Assert.False(DefaultTrackableEventHandler.scanning);
    }

    [Fact]
    public void Without_a_trackable_the_start_still_empties_the_file_and_sets_the_buttons()
    {
        File.WriteAllText(_world.DataPath + "/ServerMessage", "Ok");
        // Without a trackable no status ever reaches the handler, which separates the start-up
        // work from the handling of a loss.
        var rig = new TrackingRig(_world, typeof(DefaultTrackableEventHandler), withTrackable: false);
        rig.StandCanvas.Show();
        rig.Settings.Hide();

        _world.Host.Step(2);

        Assert.Equal("", File.ReadAllText(_world.DataPath + "/ServerMessage"));
        Assert.False(rig.StandCanvas.IsShown);
        Assert.True(rig.Settings.IsShown);
        // The content stays enabled because hiding it belongs to the loss handling; with a
        // trackable, start-up ends with it disabled.
        Assert.True(rig.ContentEnabled);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_removed_handler_stops_listening()
    {
        var rig = Start("logo");
        // Confirms that the handler was registered, so that the zero below means it unsubscribed.
        Assert.Equal(1, rig.Target!.ListenerCount);

        rig.Handler.Remove();
        // A frame is run after the removal before the listeners are counted again.
        _world.Host.Step();

        Assert.Equal(0, rig.Target.ListenerCount);
    }
}
