/*
 * Follows a stand through the tracking states after its content has arrived: the AR cards are
 * drawn while the target is tracked, and StandCanvas takes over when it is lost. WithStand does
 * the shared preparation, and the tests then change the status, press buttons or recognise a
 * second exhibitor. Since a later status or result overwrites what the scene shows, intermediate
 * states are read into local variables first and asserted at the end.
 */
using Feria.App.Tracking;
using Feria.Ar.Camera;
using Feria.Ar.Tracking;
using Feria.Engine.Graphics;
using Feria.TestContentServer;

namespace Feria.App.Tests.Tracking;

/// <summary>Found and lost of the recognised logo on the real scan scene, with the stand it delivered.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class CloudTrackingSceneTests
{
    /// <summary>
    /// Returns a scene in which exhibitor c-21 is recognised and its content has settled, but no
    /// status has been set by the test yet. The caller owns the scene and must dispose it. With
    /// standPictureMissing the buttons still come, so the same wait serves both cases.
    /// </summary>
    private static async Task<ScanScene> WithStand(bool standPictureMissing = false)
    {
        var scan = await ScanScene.StartAsync();
        scan.ServeExhibitor("c-21", standPictureMissing);
        scan.TapToScan();
        scan.Recognise("Café Olé", "c-21", "m");
        scan.RunUntil(() => scan.LinkButtons.Count == 6, "the link buttons");
        scan.RunUntilIdle();
        return scan;
    }

    private static bool Drawn(ScanScene scan, string path) => scan.T.Host.Object(path).Get<MeshRenderer>()!.Enabled;

    [Fact]
    public async Task Tracked_shows_the_ar_stand_and_switches_recognition_off_lost_shows_the_stand_canvas()
    {
        await using var scan = await WithStand();

        scan.Status(TrackingStatus.Tracked);
        // Read while the target is tracked, because the loss on the next line reverses these
        // values.
        var tracked = (Drawn(scan, "ImageTarget/standAR/ImageD"), Drawn(scan, "ImageTarget/standAR/ImageDC"), scan.T.Host.Object("StandCanvas").IsShown, scan.Recognition.IsOn);
        scan.Status(TrackingStatus.NoPose, StatusDetail.OutOfView);

        Assert.Equal((true, true, false, false), tracked);
        Assert.False(Drawn(scan, "ImageTarget/standAR/ImageD"));
        Assert.True(scan.T.Host.Object("StandCanvas").IsShown);
        Assert.False(scan.T.Host.Object("Shell/BtnMenu").IsShown);
        Assert.True(scan.Recognition.IsOn);
        Assert.Equal(0, scan.T.Runtime.Store.GetInt("Line"));
        // The exhibitor's own pictures: the stand picture is 80 x 60, the logo 32 x 32.
        Assert.Equal((80, 60), (scan.Controller.virtualStandImg.Sprite!.Texture.Width, scan.Controller.virtualStandImg.Sprite.Texture.Height));
        Assert.Equal((32, 32), (scan.Controller.logoImage.Sprite!.Texture.Width, scan.Controller.logoImage.Sprite.Texture.Height));
        Assert.Contains("<color=blue>OnTrackingFound()</color>", scan.T.Info);
        Assert.Contains("Trackable Found Café Olé TRACKED -- NONE", scan.T.Info);
        Assert.Contains("Trackable Lost Café Olé NO_POSE -- OUT_OF_VIEW", scan.T.Info);
    }

    [Fact]
    public async Task A_stand_picture_not_found_leaves_the_canvas_its_links_and_products_with_a_notice_in_the_pictures_place()
    {
        await using var scan = await WithStand(standPictureMissing: true);
        // A precondition: the failed picture has left its status in ServerMessage before the
        // target is lost, and the canvas must appear in spite of it.
        Assert.Equal("404 Not Found", File.ReadAllText(scan.T.Data("ServerMessage")));

        scan.Status(TrackingStatus.Tracked);
        // A white card would be a surface that is shown and not fully transparent but has no
        // texture. One of the three conditions failing is enough to avoid it.
        var whiteCard = Surface(scan, "ImageD").MainTexture is null && Surface(scan, "ImageD").Colour.A8 > 0 && scan.T.Host.Object("ImageTarget/standAR/ImageD").IsShown;
        // Limited counts as lost, just as NoPose does, so this also brings up the canvas.
        scan.Status(TrackingStatus.Limited);

        Assert.False(whiteCard);
        Assert.True(scan.T.Host.Object("StandCanvas").IsShown);
        Assert.True(scan.T.Host.Object("StandCanvas/PictureMissing").IsShown);
        Assert.Equal("La imagen de este stand no está disponible por el momento.", scan.T.Host.Object("StandCanvas/PictureMissing/Text").Get<Engine.Ui.Label>()!.Content);
        Assert.False(scan.T.Host.Object("StandCanvas/StandPicture").Get<Engine.Ui.Image>()!.Enabled);
        // The logo is a separate picture, so it stays visible when the stand picture is missing.
        Assert.True(scan.T.Host.Object("StandCanvas/Logo").Get<Engine.Ui.Image>()!.Enabled);
        Assert.Equal(6, scan.LinkButtons.Count);
        Assert.True(scan.T.Host.Object("StandCanvas/BtnProducts").IsShown);
        Assert.Equal(0, scan.T.Runtime.Store.GetInt("Line"));

        // The links and the products button must work, not merely be visible: the first press logs
        // the map address and the second opens the gallery on its first product.
        scan.T.Host.Press("StandCanvas/LinkButtons/ButtonSN(Clone)");
        scan.T.Host.Press("StandCanvas/BtnProducts");
        Assert.Contains("Opening: https://maps.example/?q=feria", scan.T.Info);
        Assert.True(scan.T.Host.Object("StandGallery/Products").IsShown);
        Assert.Equal("Producto 1", scan.Controller.txtProductName.Content);
    }

    /// <summary>
    /// Gives the material of a card under standAR, for checks of its texture and of its alpha,
    /// where 0 makes the card invisible.
    /// </summary>
    private static Material Surface(ScanScene scan, string name) =>
        scan.T.Host.Object("ImageTarget/standAR/" + name).Get<MeshRenderer>()!.Material;

    // A second exhibitor whose stand brings no logo or picture of its own: one without products (its document reaches
    // no stand actions), one recognised without metadata (a single lookup, which the gate lets through to none).
    [Theory]
    [InlineData(0, "m")]
    [InlineData(2, null)]
    public async Task A_new_recognition_takes_the_previous_exhibitors_pictures_away_before_anything_of_its_own_stand(int products, string? metadata)
    {
        await using var scan = await WithStand();
        scan.Status(TrackingStatus.Tracked);
        scan.Status(TrackingStatus.NoPose);
        // Makes sure that the first logo is really on the card; otherwise finding it cleared later
        // would prove nothing.
        Assert.NotNull(Surface(scan, "ImageDC").MainTexture);
        Exhibitor.Serve(scan.Service, "c-22", products: products, logoSize: 48);
        // The first exhibitor's documents are already counted, so the wait below is for an
        // increase: one document without metadata, two with it.
        var documents = scan.DocumentsReceived;

        scan.Recognise("Taller Sur", "c-22", metadata);
        // Read before the test waits for the second exhibitor's documents, so the clearing is tied
        // to the recognition and not to new content replacing the old.
        var cleared = (Surface(scan, "ImageD").MainTexture, Surface(scan, "ImageDC").MainTexture, scan.Controller.logoImage.Sprite,
            scan.Controller.virtualStandImg.Sprite, scan.Controller.productImage.Sprite);
        scan.RunUntil(() => scan.DocumentsReceived == documents + (metadata is null ? 1 : 2), "the second exhibitor's documents");
        scan.RunUntilIdle();
        scan.Status(TrackingStatus.Tracked);
        // The alpha is read along with the textures, because a card with its texture removed would
        // show as a blank one unless it were also transparent.
        var tracked = (Surface(scan, "ImageD").MainTexture, Surface(scan, "ImageDC").MainTexture, Surface(scan, "ImageDC").Colour.A8);
        scan.Status(TrackingStatus.NoPose);

        Assert.Equal((null, null, null, null, null), cleared);
        // Nothing of the first exhibitor over the second one's poster, and no blank card either.
        Assert.Equal((null, null, (byte)0), tracked);
        Assert.True(scan.T.Host.Object("StandCanvas").IsShown);
        Assert.False(scan.T.Host.Object("StandCanvas/Logo").Get<Engine.Ui.Image>()!.Enabled);
        Assert.False(scan.T.Host.Object("StandCanvas/StandPicture").Get<Engine.Ui.Image>()!.Enabled);
        Assert.Empty(scan.LinkButtons);
        // The first exhibitor's product names must not linger: the count is that of the second
        // exhibitor, 0 or 2 depending on the row.
        Assert.Equal(products, scan.Controller.nameProdList.Count);
    }

    [Fact]
    public async Task The_close_button_of_the_stand_canvas_closes_it_and_purges_the_products_folder()
    {
        await using var scan = await WithStand();
        scan.Status(TrackingStatus.Tracked);
        scan.Status(TrackingStatus.NoPose);
        // Creates the folder so that there is something to purge; its absence afterwards can then
        // be put down to the close button.
        Directory.CreateDirectory(scan.T.Data("Products"));

        scan.T.Host.Press("StandCanvas/BtnCloseTarget");

        Assert.False(scan.T.Host.Object("StandCanvas").IsShown);
        Assert.True(scan.T.Host.Object("StandScan/ScanHint").IsShown);
        Assert.True(scan.T.Host.Object("ARCamera/ScanLine").Get<MeshRenderer>()!.Enabled);
        Assert.True(DefaultTrackableEventHandler.isShowMessageScrren);
        Assert.False(Directory.Exists(scan.T.Data("Products")));
    }

    [Fact]
    public async Task Reset_handles_the_target_as_lost_and_stops_tracking_it_without_removing_the_template()
    {
        await using var scan = await WithStand();
        scan.Status(TrackingStatus.Tracked);
        // Switched off explicitly, so recognition being on afterwards must come from the reset.
        scan.Recognition.Switch(false);

        scan.Handler.OnReset();
        // A frame is run before the tracker and the template are examined, so that the status
        // after the reset can reach the template.
        scan.T.Host.Step();

        Assert.Contains("<color=blue>OnReset()</color>", scan.T.Info);
        Assert.True(scan.Recognition.IsOn);
        // The target is no longer enabled in the search, while the ImageTarget object itself must
        // remain in the scene.
        Assert.Empty(ArCamera.TrackerOf(scan.Scene)!.TargetSearch.EnabledTargets);
        Assert.Equal(TrackingStatus.NoPose, scan.Template.Status);
        Assert.False(scan.T.Host.Object("ImageTarget").IsRemoved);
        Assert.True(scan.T.Host.Object("StandCanvas").IsShown);
    }

    [Fact]
    public async Task The_gallery_stops_the_ar_tracker_and_closing_it_starts_it_again()
    {
        await using var scan = await WithStand();
        scan.Status(TrackingStatus.Tracked);
        scan.Status(TrackingStatus.NoPose);
        var tracker = ArCamera.TrackerOf(scan.Scene)!;

        scan.T.Host.Press("StandCanvas/BtnProducts");
        // Read while the gallery is open, since closing it starts the tracker again.
        var stopped = !tracker.IsActive;
        scan.T.Host.Press("StandGallery/Products/BtnClose");

        Assert.True(stopped);
        Assert.True(tracker.IsActive);
    }
}
