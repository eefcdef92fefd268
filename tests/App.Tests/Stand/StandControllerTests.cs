/*
 * Steps Actions in the scan scene frame by frame and checks its start-up, the scan with its
 * timeout, the erasing of a read document and the upkeep of folders and notices. Much of this is
 * decided anew in each frame from flags, names and files, so tests change one of these, step, and
 * look again. DefaultTrackableEventHandler.scanning is static and drives the timeout, which is why
 * statics are reset before each runtime. The last test checks that a UIManager does none of this
 * work by itself.
 */
using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.App.Tracking;
using Feria.Engine.Ui;

namespace Feria.App.Tests.Stand;

[Collection(AppStaticsCollection.Name)]
public sealed class StandControllerTests : IDisposable
{
    private const string TimeoutText = "Esta empresa aún no cuenta con stand virtual.";
    /// <summary>
    /// At an eighth of a second per step, 40 steps make five seconds of frame time.
    /// </summary>
    private const int FramesInFiveSeconds = 40;

    private readonly AppTestRuntime _t;

    public StandControllerTests()
    {
        AppTestRuntime.ResetStatics();
        // The scene is left to the tests, because some of them must prepare files or fields before
        // start-up runs.
        _t = new AppTestRuntime();
    }

    [Fact]
    public void Start_up_resets_the_indicators_makes_hidden_placeholders_and_purges_the_products_folder()
    {
        // Must exist before the scene is loaded, since the purge belongs to start-up. "Products"
        // is the folder that goes; "Prodcuts" is another one, which start-up creates.
        Directory.CreateDirectory(_t.Data("Products/old"));
        File.WriteAllText(_t.Data("Products/old/p.png"), "x");
        var a = _t.LoadScanScene();
        Assert.Equal("", a.txtLoader.Content);
        Assert.False(a.loaderClickWait.IsShown);
        Assert.True(a.bgTxtScan.IsShown);
        Assert.False(a.MessageGO.IsShown);
        Assert.False(a.loader.IsShown);
        Assert.False(a.btnProducts.IsShown);
        Assert.False(a.isMessageShowing);
        Assert.False(a.isLoaderShowing);
        Assert.Equal(a.nStandsTotal, a.stands.Count);
        Assert.Equal(3, a.stands.Count);
        Assert.All(a.stands, s =>
        {
            Assert.Equal("StandVirtual(Clone)", s.Name);
            Assert.Same(a.containerStandVirtual, s.Parent);
            Assert.False(s.IsShown);
            // A placeholder must keep the local position of its template after it is put under the
            // container.
            Assert.Equal(a.standVritual.Node.LocalPosition, s.Node.LocalPosition);
        });
        Assert.False(Directory.Exists(_t.Data("Products")));
        // A single clear means that the purge succeeded at its first try.
        Assert.Equal(1, _t.Runtime.Data.DownloadCacheClears);
        Assert.True(Directory.Exists(_t.Data("Images")));
        Assert.True(Directory.Exists(_t.Data("Prodcuts")));
    }

    [Fact]
    public void Without_placeholders_to_make_every_loop_over_them_does_nothing()
    {
        // Loaded without a step, so the count can still be set to zero before the first frame runs
        // start-up and makes the placeholders.
        var scene = _t.Runtime.Scenes.LoadImmediately(0);
        var a = scene.FindOne<Actions>(includeHidden: true)!;
        a.nStandsTotal = 0;
        _t.Host.Step();
        a.ClickOnScreenToScan();
        // Two frames beyond the timeout, so the loop over the placeholders at the timeout and in
        // later frames also meets the empty list.
        _t.Host.Step(FramesInFiveSeconds + 2);
        Assert.Empty(a.stands);
        Assert.Empty(a.containerStandVirtual.Children);
        Assert.Equal(TimeoutText, a.txtScan.Content);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_scan_that_finds_no_stand_times_out_after_five_seconds_of_frame_time_and_repeats_every_frame()
    {
        var a = _t.LoadScanScene();
        var hint = a.txtScan.Content;
        a.ClickOnScreenToScan();
        Assert.True(DefaultTrackableEventHandler.scanning);
        Assert.Equal(0, a.countBtnMap);
        Assert.True(a.loaderWaiting.IsShown);
        Assert.False(a.bgTxtScan.IsShown);

        // 39 steps are 4.875 seconds, so nothing may have changed yet; the next step completes the
        // five seconds.
        _t.Host.Step(FramesInFiveSeconds - 1);
        Assert.Equal(hint, a.txtScan.Content);
        Assert.True(a.loaderWaiting.IsShown);
        Assert.False(a.bgTxtScan.IsShown);

        _t.Host.Step();
        Assert.Equal(TimeoutText, a.txtScan.Content);
        Assert.True(a.bgTxtScan.IsShown);
        Assert.False(a.loaderWaiting.IsShown);
        // Shown by the timeout, hidden again in the same frame while no "Tracking" file exists.
        Assert.All(a.stands, s => Assert.False(s.IsShown));

        // Undoes the outcome by hand. One more step must restore all three, because the timeout
        // branch runs again in each frame while the scan lasts.
        a.txtScan.Content = "changed";
        a.bgTxtScan.Hide();
        a.loaderWaiting.Show();
        _t.Host.Step();
        Assert.Equal(TimeoutText, a.txtScan.Content);
        Assert.True(a.bgTxtScan.IsShown);
        Assert.False(a.loaderWaiting.IsShown);
    }

    [Fact]
    public void With_a_tracking_file_the_timeout_shows_the_placeholders()
    {
        var a = _t.LoadScanScene();
        // The file has no content; its presence alone keeps the placeholders visible.
        File.WriteAllText(_t.Data("Tracking"), "");
        a.ClickOnScreenToScan();
        _t.Host.Step(FramesInFiveSeconds);
        Assert.All(a.stands, s => Assert.True(s.IsShown));
        // The file is looked up again in the next frame, so deleting it hides the placeholders
        // without a new scan.
        File.Delete(_t.Data("Tracking"));
        _t.Host.Step();
        Assert.All(a.stands, s => Assert.False(s.IsShown));
    }

    [Fact]
    public void A_second_tap_during_a_scan_does_not_restart_the_count_and_the_idle_state_holds_the_count_at_zero()
    {
        var a = _t.LoadScanScene();
        a.ClickOnScreenToScan();
        _t.Host.Step(24);
        a.ClickOnScreenToScan();
        // 24 and 16 steps make 40 in total. Had the second tap restarted the count, only 16 steps,
        // or two seconds, would have passed and the text would be unchanged.
        _t.Host.Step(FramesInFiveSeconds - 24);
        Assert.Equal(TimeoutText, a.txtScan.Content);

        // Ending the scan lets one idle frame set the count back to zero. Without that the old
        // count would already be past five seconds, and the next scan would time out at once.
        DefaultTrackableEventHandler.scanning = false;
        _t.Host.Step();
        Assert.False(a.loaderWaiting.IsShown);
        // Replaces the timeout text, so that its return after the full 40 steps can be seen.
        a.ChangeMessage();
        a.ClickOnScreenToScan();
        _t.Host.Step(FramesInFiveSeconds - 1);
        Assert.Equal("Apunta sobre el Target para escanear", a.txtScan.Content);
        _t.Host.Step();
        Assert.Equal(TimeoutText, a.txtScan.Content);
    }

    [Fact]
    public void An_erase_request_with_products_takes_two_frames_and_keeps_other_children()
    {
        var a = _t.LoadScanScene();
        // Stands in the same container as the link buttons. The erase must pick out its own
        // buttons and leave this object there through both frames.
        var keep = _t.Scene.Create("ButtonSN", a.containerBtnTest);
        keep.Add<UiRect>();
        a.countBtnMap = 1;
        var data = StandDocuments.Data("", StandDocuments.Product("", "Uno"), StandDocuments.Product("", "Dos"));
        data["urlImageStand"] = "";
        data["urlLogo"] = "";
        a.ReadJson(StandDocuments.Text(data));
        Assert.Equal(8, LinkButtons(a).Count);
        Assert.Equal(["Uno", "Dos"], a.nameProdList);

        a.EraeList();
        Assert.True(a.erarseLst);
        // The first frame removes the buttons and empties the lists but leaves the flag set, with
        // ImageD shown and the waiting indicator hidden.
        _t.Host.Step();
        Assert.Empty(LinkButtons(a));
        Assert.Contains(keep, a.containerBtnTest.Children);
        Assert.Empty(a.idProdList);
        Assert.Empty(a.urlImageList);
        Assert.Empty(a.nameProdList);
        Assert.Empty(a.statusList);
        Assert.Empty(a.prodcutsSpritesList);
        Assert.True(a.erarseLst);
        Assert.True(a.ImageD.IsShown);
        Assert.False(a.loaderWaiting.IsShown);

        // The second frame finds nothing left to erase. Only then does the flag fall, and ImageD
        // and the waiting indicator change places.
        _t.Host.Step();
        Assert.False(a.erarseLst);
        Assert.False(a.ImageD.IsShown);
        Assert.True(a.loaderWaiting.IsShown);
        Assert.Contains(keep, a.containerBtnTest.Children);
    }

    [Fact]
    public void An_erase_request_without_products_ends_in_its_first_frame()
    {
        var a = _t.LoadScanScene();
        // Shown by hand, so that hiding it is a visible effect. With no products the request goes
        // straight to the closing part that otherwise takes the second frame.
        a.ImageD.Show();
        a.EraeList();
        _t.Host.Step();
        Assert.False(a.erarseLst);
        Assert.False(a.ImageD.IsShown);
        Assert.True(a.loaderWaiting.IsShown);
    }

    [Theory]
    [InlineData("Images")]
    [InlineData("Prodcuts")]
    public void A_deleted_picture_folder_is_made_again_in_the_next_frame(string folder)
    {
        _t.LoadScanScene();
        // Start-up has already made the folder, so its return shows that the check is repeated in
        // later frames.
        Directory.Delete(_t.Data(folder), recursive: true);
        _t.Host.Step();
        Assert.True(Directory.Exists(_t.Data(folder)));
    }

    [Fact]
    public void A_stand_picture_object_named_StandNotFound_keeps_the_products_button_hidden_and_the_notice_shown()
    {
        var a = _t.LoadScanScene();
        // The name of the object is the signal: while it reads StandNotFound, each frame hides the
        // button and shows the notice.
        a.virtualStandImg.Owner.Name = "StandNotFound";
        a.btnProducts.Show();
        _t.Host.Step();
        Assert.False(a.btnProducts.IsShown);
        Assert.True(a.messageNoInternet.IsShown);
        // Reverses both by hand to show that the rule is applied again and not only when the name
        // changes.
        a.btnProducts.Show();
        a.messageNoInternet.Hide();
        _t.Host.Step();
        Assert.False(a.btnProducts.IsShown);
        Assert.True(a.messageNoInternet.IsShown);
    }

    [Fact]
    public void The_small_operations_show_and_hide_what_they_name()
    {
        var a = _t.LoadScanScene();
        // No frame is stepped between these calls, so each operation must take effect at once.
        a.ClickTest();
        Assert.True(a.MessageGO.IsShown);
        Assert.Equal("Mensaje de prueba", a.txtMessage.Content);
        a.CloseMessageGO();
        Assert.False(a.MessageGO.IsShown);
        a.ShowDownloadProgress();
        Assert.True(a.loader.IsShown);
        a.DeleteDownloadProgress();
        Assert.False(a.loader.IsShown);
        a.ChangeMessage();
        Assert.Equal("Apunta sobre el Target para escanear", a.txtScan.Content);
    }

    [Fact]
    public void Tapping_the_scan_hint_starts_a_scan()
    {
        var a = _t.LoadScanScene();
        _t.Host.Press("StandScan/ScanHint");
        Assert.True(DefaultTrackableEventHandler.scanning);
        Assert.False(a.bgTxtScan.IsShown);
    }

    [Fact]
    public void A_UIManager_has_no_start_up_or_per_frame_work()
    {
        // A scene of its own without Actions, so nothing else can do the work that must not happen
        // here.
        var scene = _t.Runtime.CreateScene("ui-manager");
        var manager = scene.Create("ui").Add<UIManager>();
        manager.nStandsTotal = 2;
        // Sets up what makes Actions time out, erase and create placeholders, then runs 41 frames,
        // just over five seconds. The flag staying set and the missing Images folder show that no
        // such work was done.
        DefaultTrackableEventHandler.scanning = true;
        manager.erarseLst = true;
        _t.Host.Step(FramesInFiveSeconds + 1);
        Assert.Empty(_t.Errors);
        Assert.Empty(manager.stands);
        Assert.True(manager.erarseLst);
        Assert.False(Directory.Exists(_t.Data("Images")));
    }

    /// <summary>
    /// Leaves out objects that are marked as removed but may still be listed among the children.
    /// </summary>
    private static List<Feria.Engine.Scenes.SceneObject> LinkButtons(Actions a) =>
        a.containerBtnTest.Children.Where(c => c.Name == Actions.LinkButtonName && !c.IsRemoved).ToList();

    public void Dispose() => _t.Dispose();
}
