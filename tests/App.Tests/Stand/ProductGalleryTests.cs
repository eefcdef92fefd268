/*
 * Exercises the product gallery of Actions in the real scan scene: opening, paging, closing, and
 * pictures that come late, out of order or not at all. Tests prepare products through stored files
 * or served answers, read a document, then press buttons by their scene path. Picture i is 10 + i
 * pixels wide, so a width gives back the product it belongs to and can be compared with the
 * caption. Answers held by the server fix the order of arrival. The tracker is watched because the
 * gallery stops it while open.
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
        // The tracker belongs to the loaded scene, so it can be fetched only after LoadScanScene.
        _tracker = ArCamera.TrackerOf(_t.Scene)!;
    }

    /// <summary>Reads a document with one product per name; the first <paramref name="pictures"/> have stored pictures, the others none on the server.</summary>
    private void ReadProducts(int pictures, params string[] names)
    {
        var products = names.Select((name, i) =>
        {
            // Names past the first pictures get an address that the server does not serve, so
            // their downloads fail and add no sprite.
            if (i < pictures) File.WriteAllBytes(_t.Data($"Prodcuts/{name}.png"), TestPictures.Png(10 + i, 5));
            return Product(_server.Url($"/p/{name}.png"), name);
        }).ToArray();
        _a.ReadJson(Text(Data(_server.BaseAddress, products)));
        _t.StepUntilIdle();
        // Checks the setup itself, so that a failure here is not mistaken for one in the gallery.
        Assert.Equal(pictures, _a.prodcutsSpritesList.Count);
    }

    /// <summary>
    /// Width 12 gives index 2, for example. A sprite must be shown, so tests that open without a
    /// picture do not use this.
    /// </summary>
    private int ShownPicture => _a.productImage.Sprite!.Texture.Width - 10;

    /// <summary>
    /// One tuple holds picture, caption and both buttons, so that every comparison also checks that
    /// they agree with each other.
    /// </summary>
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
        // The button is hidden on the last page, so the method is called directly to check that it
        // stops there and does not wrap. PrevProduct is called the same way on the first page.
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
        // The walk is bounded by the pictures here: the third name has none, so forward disappears
        // on the second page.
        ReadProducts(2, "Uno", "Dos", "Tres");
        _t.Host.Press(Open);
        Assert.Equal((0, "Uno", false, true), Seen());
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
        var stoppedWhileOpen = !_tracker.IsActive;
        _t.Host.Press(Next);
        _t.Host.Press(Next);
        _t.Host.Press(Close);
        // Closing acts in two parts. The index returns to 0 and the tracker starts within the
        // press, while the screens change only after the delay, which the single step below
        // covers.
        Assert.Equal(0, _a.nxt);
        Assert.True(stoppedWhileOpen);
        Assert.True(_tracker.IsActive);
        Assert.True(_a.screenProducts.IsShown);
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
        var gate = _server.Hold("/p/Dos.png", TestPictures.Png(11, 5), sentFirst: 10);
        File.WriteAllBytes(_t.Data("Prodcuts/Uno.png"), TestPictures.Png(10, 5));
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Uno.png"), "Uno"), Product(_server.Url("/p/Dos.png"), "Dos"))));
        // Waits for the list and not for idleness, because the download of Dos is still held.
        _t.StepUntil(() => _a.prodcutsSpritesList.Count == 1, "The stored picture");
        _t.Host.Press(Open);
        Assert.Equal((0, "Uno", false, true), Seen());
        _t.Host.Press(Next);
        // The forward button stays visible, yet the press changes nothing, since there is no
        // second picture to go to.
        Assert.Equal((0, "Uno", false, true), Seen());

        gate.Release();
        _t.StepUntilIdle();
        Assert.Equal(2, _a.prodcutsSpritesList.Count);
        // The same press works once the second sprite is in the list, without reopening the
        // gallery.
        _t.Host.Press(Next);
        Assert.Equal((1, "Dos", true, false), Seen());
    }

    [Fact]
    public void Opening_before_any_picture_has_arrived_keeps_the_wait_indicator_until_the_first_one()
    {
        var gate = _server.Hold("/p/Uno.png", TestPictures.Png(10, 5), sentFirst: 10);
        _server.Serve("/p/Dos.png", TestPictures.Png(11, 5));
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Uno.png"), "Uno"), Product(_server.Url("/p/Dos.png"), "Dos"))));
        // No frame has been stepped since the reading, so no picture can be there yet.
        Assert.Empty(_a.prodcutsSpritesList);
        _t.Host.Press(Open);
        Assert.True(_a.screenProducts.IsShown);
        Assert.True(_a.loaderClickWait.IsShown);
        Assert.Null(_a.productImage.Sprite);
        Assert.Equal("Uno", _a.txtProductName.Content);
        // The caption already shows the first name, but without any picture the index must not
        // move.
        _t.Host.Press(Next);
        Assert.Equal(0, _a.nxt);
        Assert.False(_a.btnPrevProduct.IsShown);

        gate.Release();
        _t.StepUntil(() => !_a.loaderClickWait.IsShown, "The first picture");
        // Only Uno is held, so Dos may arrive first. The test therefore asks for some picture and
        // not for a certain one.
        Assert.NotNull(_a.productImage.Sprite);
        _t.StepUntilIdle();
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Closing_before_any_picture_has_arrived_takes_the_wait_indicator_away()
    {
        // The answer is never released, so only closing can take the indicator away.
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
        // Three sprites stand against two names, so a walk bounded by the pictures alone would
        // reach index 2, where there is no name.
        _a.prodcutsSpritesList.AddRange([Sprite.Whole(new Texture(10, 5)), Sprite.Whole(new Texture(11, 5)), Sprite.Whole(new Texture(10, 5))]);
        _a.nActions = 2;
        _a.OpenProductsScreen();
        _a.NextProduct();
        Assert.Equal((1, "Dos", true, false), Seen());
        _a.NextProduct();
        Assert.Equal(1, _a.nxt);
    }

    /// <summary>Every page of the gallery, first to last and back: the shown picture and the caption under it.</summary>
    private List<(int Picture, string Caption)> BrowseEveryPage()
    {
        _t.Host.Press(Open);
        var pages = new List<(int, string)> { (ShownPicture, _a.txtProductName.Content) };
        // The walk ends only because each button is hidden at its end. The turning page is listed
        // once, so three products give five entries, and the gallery is left on its first page.
        while (_a.btnNextProduct.IsShown)
        {
            _t.Host.Press(Next);
            pages.Add((ShownPicture, _a.txtProductName.Content));
        }
        while (_a.btnPrevProduct.IsShown)
        {
            _t.Host.Press(Prev);
            pages.Add((ShownPicture, _a.txtProductName.Content));
        }
        return pages;
    }

    [Fact]
    public void Pictures_that_arrive_last_first_are_each_shown_with_their_own_products_name_page_by_page()
    {
        string[] names = ["Uno", "Dos", "Tres", "Cuatro"];
        // Picture i is i + 10 pixels wide, so the width tells whose picture is shown.
        var gates = names.Select((name, i) => _server.Hold($"/p/{name}.png", TestPictures.Png(10 + i, 5), sentFirst: 10)).ToArray();
        _a.ReadJson(Text(Data(_server.BaseAddress, names.Select(name => Product(_server.Url($"/p/{name}.png"), name)).ToArray())));
        // Releases run from the last product to the first, each awaited before the next. With four
        // names, i = 3 must give one sprite, i = 2 two, and so on.
        for (var i = names.Length - 1; i >= 0; i--)
        {
            gates[i].Release();
            _t.StepUntil(() => _a.prodcutsSpritesList.Count == names.Length - i, "The picture of " + names[i]);
            // The gallery is still closed here, but the picture and caption beneath it already
            // have to match after every arrival.
            Assert.Equal(names[ShownPicture], _a.txtProductName.Content);
        }
        _t.StepUntilIdle();

        var pages = BrowseEveryPage();

        // The pages follow the document, not the arrival, which was exactly the reverse.
        Assert.Equal([(0, "Uno"), (1, "Dos"), (2, "Tres"), (3, "Cuatro"), (2, "Tres"), (1, "Dos"), (0, "Uno")], pages);
    }

    [Fact]
    public void Pictures_that_arrive_while_the_gallery_is_open_are_shown_with_their_own_names()
    {
        var first = _server.Hold("/p/Uno.png", TestPictures.Png(10, 5), sentFirst: 10);
        var second = _server.Hold("/p/Dos.png", TestPictures.Png(11, 5), sentFirst: 10);
        var third = _server.Hold("/p/Tres.png", TestPictures.Png(12, 5), sentFirst: 10);
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Uno.png"), "Uno"), Product(_server.Url("/p/Dos.png"), "Dos"), Product(_server.Url("/p/Tres.png"), "Tres"))));
        _t.Host.Press(Open);

        third.Release();
        _t.StepUntil(() => _a.prodcutsSpritesList.Count == 1, "The third picture");
        // The third product is the only one with a picture, so it takes the first page, under its
        // own name.
        Assert.Equal((2, "Tres"), (ShownPicture, _a.txtProductName.Content));
        first.Release();
        _t.StepUntil(() => _a.prodcutsSpritesList.Count == 2, "The first picture");
        // Uno belongs before Tres, so it becomes the first page, and the open gallery changes from
        // Tres to Uno.
        Assert.Equal((0, "Uno"), (ShownPicture, _a.txtProductName.Content));
        _t.Host.Press(Next);
        // Dos has no picture yet, so the page after Uno is Tres.
        Assert.Equal((2, "Tres", true, false), Seen());
        second.Release();
        _t.StepUntilIdle();
        Assert.Equal(3, _a.prodcutsSpritesList.Count);
        string[] names = ["Uno", "Dos", "Tres"];
        // Dos now comes between the other two. Only the match of picture and name is checked, not
        // which page is open.
        Assert.Equal(names[ShownPicture], _a.txtProductName.Content);
    }

    // Each product is "name:file", or "name:file:404" when its picture is not found; file a.png is 10 pixels wide,
    // b.png 11 and so on. The pages are the products the gallery reaches, first to last.
    [Theory]
    [InlineData("Uno:a.png:404 Dos:b.png Tres:c.png", "Dos:b.png Tres:c.png")]
    [InlineData("Uno:a.png Dos:b.png:404 Tres:c.png", "Uno:a.png Tres:c.png")]
    [InlineData("Uno:a.png Dos:a.png Tres:c.png", "Uno:a.png Tres:c.png")]
    [InlineData("Uno: Dos:b.png Tres:c.png", "Dos:b.png Tres:c.png")]
    public void A_product_without_a_picture_of_its_own_leaves_every_other_picture_with_its_own_name(string products, string pages)
    {
        // File a.png gives 10, b.png 11 and c.png 12, the same widths that ShownPicture turns back
        // into 0, 1 and 2.
        static int Width(string file) => 10 + file[0] - 'a';
        var listed = products.Split(' ').Select(entry => entry.Split(':')).ToArray();
        // An entry such as "Uno:" splits into a name and an empty file. Nothing is served for it,
        // and its product gets an empty address.
        foreach (var entry in listed.Where(entry => entry[1] != ""))
            _server.Serve("/p/" + entry[1], entry.Length > 2 ? [] : TestPictures.Png(Width(entry[1]), 5), status: entry.Length > 2 ? 404 : 200);
        _a.ReadJson(Text(Data(_server.BaseAddress, listed.Select(entry => Product(entry[1] == "" ? "" : _server.Url("/p/" + entry[1]), entry[0])).ToArray())));
        _t.StepUntilIdle();

        var walk = BrowseEveryPage();

        var expected = pages.Split(' ').Select(page => page.Split(':')).Select(page => (Width(page[1]) - 10, page[0])).ToList();
        // The way back leaves out the turning page. For pages Uno and Tres the walk is (0, Uno),
        // (2, Tres), (0, Uno).
        Assert.Equal(expected.Concat(expected.AsEnumerable().Reverse().Skip(1)), walk);
    }

    [Fact]
    public void A_picture_of_the_stand_before_that_arrives_after_the_erase_joins_no_gallery()
    {
        var late = _server.Hold("/p/Viejo.png", TestPictures.Png(10, 5), sentFirst: 10);
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Viejo.png"), "Viejo"))));
        _a.EraeList();
        // EraeList does not finish the erase itself; it is done in a later step, when erarseLst
        // falls back to false. The new document must not be read before that.
        _t.StepUntil(() => !_a.erarseLst, "The erase step");
        _server.Serve("/p/Nuevo.png", TestPictures.Png(11, 5));
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Nuevo.png"), "Nuevo"))));
        _t.StepUntil(() => _a.prodcutsSpritesList.Count == 1, "The new stand's picture");

        // The old stand's picture ends its download only now, when the gallery already belongs to
        // the new stand.
        late.Release();
        _t.StepUntilIdle();

        Assert.Single(_a.prodcutsSpritesList);
        // The late picture is still written to disk, so only its place in the gallery is refused.
        Assert.True(File.Exists(_t.Data("Prodcuts/Viejo.png")));
        _t.Host.Press(Open);
        // Picture 1 is the 11 pixel one of Nuevo. With both buttons hidden it is also the only
        // page.
        Assert.Equal((1, "Nuevo", false, false), Seen());
    }

    [Fact]
    public void A_product_whose_status_is_zero_is_shown_like_the_others()
    {
        File.WriteAllBytes(_t.Data("Prodcuts/Cero.png"), TestPictures.Png(10, 5));
        // Status 0 must not filter the product out; it gets its page from the stored picture like
        // any other.
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(_server.Url("/p/Cero.png"), "Cero", status: 0))));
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
        // The visible canvas has to take the tap although no button lies at this point.
        _t.Host.Tap(point);
        Assert.False(DefaultTrackableEventHandler.scanning);

        // The same point is tapped with the canvas hidden. This shows that it really lies over the
        // hint, without which the first half would pass for any empty spot.
        _t.Scene.Find("StandCanvas")!.Hide();
        _t.Host.Tap(point);
        Assert.True(DefaultTrackableEventHandler.scanning);
    }

    public void Dispose()
    {
        // The runtime is disposed before the server, so held downloads lose their app first.
        _t.Dispose();
        _server.Dispose();
    }
}
