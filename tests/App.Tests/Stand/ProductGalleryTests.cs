/*
 * Drives the product gallery of Actions in the loaded scan scene, mostly by pressing buttons and
 * stepping frames. Most tests first feed Actions through ReadJson, with pictures from the data
 * folder or from the local FaultServer, then check index, caption, buttons and tracker. Picture
 * widths tell the pictures apart: the first is 10 wide, the second 11, and ShownPicture turns that
 * back into an index. The app keeps static state, so it is reset before the runtime is built, and
 * the shared collection keeps its test classes from running in parallel.
 */
using System.Numerics;
using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.App.Tracking;
using Feria.Ar.Camera;
using Feria.Ar.Tracking;
using Feria.Engine.Graphics;
using Feria.TestFaultServer;
using static Feria.App.Tests.Support.StandDocuments;

namespace Feria.App.Tests.Stand;

/// <summary>The product gallery on the real scan scene, its buttons pressed by path.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class ProductGalleryTests : IDisposable
{
    /// <summary>
    /// Press finds a button by its path of object names, so renaming or moving one of these objects
    /// in the scene breaks the tests here.
    /// </summary>
    private const string Open = "StandCanvas/BtnProducts";
    private const string Next = "StandGallery/Products/BtnNext";
    private const string Prev = "StandGallery/Products/BtnPrev";
    private const string Close = "StandGallery/Products/BtnClose";

    private readonly AppTestRuntime _t;
    private readonly FaultServer _server = new();
    private readonly Actions _a;
    private readonly ImageTracker _tracker;

    public ProductGalleryTests()
    {
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime();
        _a = _t.LoadScanScene();
        _tracker = ArCamera.TrackerOf(_t.Scene)!;
    }

    /// <summary>Reads a document with one product per name; the first <paramref name="pictures"/> have stored pictures, the others none on the server.</summary>
    private void ReadProducts(int pictures, params string[] names)
    {
        var products = names.Select((name, i) =>
        {
            // The file name must match the last part of the product's URL, or the stored picture
            // would not be found.
            if (i < pictures) File.WriteAllBytes(_t.Data($"Prodcuts/{name}.png"), TestPictures.Png(10 + i, 5));
            return Product(_server.Url($"/p/{name}.png"), name);
        }).ToArray();
        _a.ReadJson(Text(Data(_server.BaseAddress, products)));
        _t.StepUntilIdle();
        // Guards the set-up: with fewer sprites than intended a walk would stop early and the test
        // would check something else.
        Assert.Equal(pictures, _a.prodcutsSpritesList.Count);
    }

    /// <summary>
    /// Needs a sprite: before the first picture arrives Sprite is null and this throws. A texture
    /// 12 wide gives 2.
    /// </summary>
    private int ShownPicture => _a.productImage.Sprite!.Texture.Width - 10;

    private (int Picture, string Caption, bool Back, bool Forward) Seen() =>
        (ShownPicture, _a.txtProductName.Content, _a.btnPrevProduct.IsShown, _a.btnNextProduct.IsShown);

    [Fact]
    public void One_product_opens_with_both_buttons_hidden_and_the_tracker_stopped()
    {
        ReadProducts(1, "Uno");
        _t.Host.Press(Open);
        Assert.Equal((0, "Uno", false, false), Seen());
        Assert.True(_a.screenProducts.IsShown);
        Assert.False(_a.BG.IsShown);
        Assert.False(_a.btnCloseTarget.IsShown);
        Assert.False(_a.btnProducts.IsShown);
        Assert.False(_a.loaderClickWait.IsShown);
        Assert.False(_tracker.IsActive);
    }

    [Fact]
    public void Three_products_with_their_pictures_walk_forward_and_back_without_wrapping()
    {
        ReadProducts(3, "Uno", "Dos", "Tres");
        _t.Host.Press(Open);
        Assert.Equal((0, "Uno", false, true), Seen());
        _t.Host.Press(Next);
        Assert.Equal((1, "Dos", true, true), Seen());
        _t.Host.Press(Next);
        Assert.Equal((2, "Tres", true, false), Seen());
        // The forward button is hidden at the last product, so the method is called directly to
        // show that the index has its own bound and does not rely on the button.
        _a.NextProduct();
        Assert.Equal((2, "Tres", true, false), Seen());
        _t.Host.Press(Prev);
        Assert.Equal((1, "Dos", true, true), Seen());
        _t.Host.Press(Prev);
        Assert.Equal((0, "Uno", false, true), Seen());
        _a.PrevProduct();
        Assert.Equal((0, "Uno", false, true), Seen());
        Assert.Equal(0, _a.nxt);
    }

    [Fact]
    public void Three_products_with_two_pictures_stop_at_the_second()
    {
        ReadProducts(2, "Uno", "Dos", "Tres");
        _t.Host.Press(Open);
        Assert.Equal((0, "Uno", false, true), Seen());
        // Names alone do not carry the walk: index 2 has a name but no sprite, so forward
        // disappears at index 1 and a direct call leaves nxt there.
        _t.Host.Press(Next);
        Assert.Equal((1, "Dos", true, false), Seen());
        _a.NextProduct();
        Assert.Equal(1, _a.nxt);
    }

    [Fact]
    public void Closing_starts_the_tracker_returns_to_the_stand_a_tenth_later_and_reopening_starts_at_the_first()
    {
        ReadProducts(3, "Uno", "Dos", "Tres");
        _t.Host.Press(Open);
        // Read before Close is pressed, because closing starts the tracker again and the stopped
        // state could no longer be seen.
        var stoppedWhileOpen = !_tracker.IsActive;
        _t.Host.Press(Next);
        _t.Host.Press(Next);
        _t.Host.Press(Close);
        // Closing works in two parts: the index and the tracker change at once, while the screen
        // is still shown until the delay has passed.
        Assert.Equal(0, _a.nxt);
        Assert.True(stoppedWhileOpen);
        Assert.True(_tracker.IsActive);
        Assert.True(_a.screenProducts.IsShown);
        // A step is an eighth of a second of frame time, 0.125 s, so one is enough to pass the
        // delay of a tenth.
        _t.Host.Step();
        Assert.False(_a.screenProducts.IsShown);
        Assert.True(_a.BG.IsShown);
        Assert.True(_a.btnCloseTarget.IsShown);
        Assert.True(_a.btnProducts.IsShown);
        // The last picture stays until the next opening.
        Assert.Equal(2, ShownPicture);

        _t.Host.Press(Open);
        Assert.Equal((0, "Uno", false, true), Seen());
        Assert.False(_tracker.IsActive);
    }

    [Fact]
    public void With_one_picture_of_two_forward_does_nothing_until_the_second_arrives()
    {
        // The answer for the second picture is held back until Release, while the first lies in
        // the data folder. That fixes the moment with one sprite and two names.
        var gate = _server.Hold("/p/Dos.png", TestPictures.Png(11, 5), sentFirst: 10);
        File.WriteAllBytes(_t.Data("Prodcuts/Uno.png"), TestPictures.Png(10, 5));
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Uno.png"), "Uno"), Product(_server.Url("/p/Dos.png"), "Dos"))));
        // Waits for a count and not for idleness, because the held download is still pending.
        _t.StepUntil(() => _a.prodcutsSpritesList.Count == 1, "The stored picture");
        _t.Host.Press(Open);
        // Forward is already shown with one sprite of two, so pressing it must leave the picture,
        // the caption and the index as they are.
        Assert.Equal((0, "Uno", false, true), Seen());
        _t.Host.Press(Next);
        Assert.Equal((0, "Uno", false, true), Seen());

        gate.Release();
        _t.StepUntilIdle();
        Assert.Equal(2, _a.prodcutsSpritesList.Count);
        _t.Host.Press(Next);
        Assert.Equal((1, "Dos", true, false), Seen());
    }

    [Fact]
    public void Opening_before_any_picture_has_arrived_keeps_the_wait_indicator_until_the_first_one()
    {
        var gate = _server.Hold("/p/Uno.png", TestPictures.Png(10, 5), sentFirst: 10);
        _server.Serve("/p/Dos.png", TestPictures.Png(11, 5));
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Uno.png"), "Uno"), Product(_server.Url("/p/Dos.png"), "Dos"))));
        Assert.Empty(_a.prodcutsSpritesList);
        _t.Host.Press(Open);
        Assert.True(_a.screenProducts.IsShown);
        Assert.True(_a.loaderClickWait.IsShown);
        // Seen cannot be used at this point, since it reads the width of a sprite that is not
        // there yet.
        Assert.Null(_a.productImage.Sprite);
        Assert.Equal("Uno", _a.txtProductName.Content);
        _t.Host.Press(Next);
        Assert.Equal(0, _a.nxt);
        Assert.False(_a.btnPrevProduct.IsShown);

        gate.Release();
        _t.StepUntil(() => !_a.loaderClickWait.IsShown, "The first picture");
        // Only the presence of a picture is checked, not which of the two it is.
        Assert.NotNull(_a.productImage.Sprite);
        _t.StepUntilIdle();
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Closing_before_any_picture_has_arrived_takes_the_wait_indicator_away()
    {
        // The answer is never released, so the indicator can only go away through the closing
        // itself and not through an arriving picture.
        _server.Hold("/p/Uno.png", TestPictures.Png(10, 5), sentFirst: 10);
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Uno.png"), "Uno"))));
        _t.Host.Press(Open);
        _t.Host.Press(Close);
        _t.Host.Step(2);
        Assert.False(_a.screenProducts.IsShown);
        Assert.False(_a.loaderClickWait.IsShown);
    }

    [Fact]
    public void The_walk_never_reaches_a_picture_without_a_name()
    {
        // As after a document read twice within a tenth of a second and an erase: more pictures than names.
        _a.nameProdList.AddRange(["Uno", "Dos"]);
        _a.prodcutsSpritesList.AddRange([Sprite.Whole(new Texture(10, 5)), Sprite.Whole(new Texture(11, 5)), Sprite.Whole(new Texture(10, 5))]);
        // No document is read here, so the count is set by hand to match the two names. The last
        // index is then 1, although a third sprite waits at index 2.
        _a.nActions = 2;
        _a.OpenProductsScreen();
        _a.NextProduct();
        Assert.Equal((1, "Dos", true, false), Seen());
        _a.NextProduct();
        Assert.Equal(1, _a.nxt);
    }

    [Fact]
    public void A_product_whose_status_is_zero_is_shown_like_the_others()
    {
        File.WriteAllBytes(_t.Data("Prodcuts/Cero.png"), TestPictures.Png(10, 5));
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Cero.png"), "Cero", status: 0))));
        // One step lets the stored picture become a sprite before the gallery opens.
        _t.Host.Step();
        _a.OpenProductsScreen();
        Assert.Equal((0, "Cero", false, false), Seen());
    }

    [Fact]
    public void A_tap_on_the_open_stand_canvas_does_not_reach_the_scan_hint_below_it()
    {
        _t.Scene.Find("StandCanvas")!.Show();
        // Between the products and screenshot buttons, over the scan hint of the camera view.
        var point = _t.Runtime.Screen.ToScreen(new Vector2(690, 120));
        _t.Host.Tap(point);
        Assert.False(DefaultTrackableEventHandler.scanning);

        // The same point with the canvas hidden does start a scan. This proves that the first tap
        // was stopped by the canvas and did not simply miss the hint.
        _t.Scene.Find("StandCanvas")!.Hide();
        _t.Host.Tap(point);
        Assert.True(DefaultTrackableEventHandler.scanning);
    }

    public void Dispose()
    {
        // The runtime goes first, so the app is shut down before the server it may still be
        // downloading from.
        _t.Dispose();
        _server.Dispose();
    }
}
