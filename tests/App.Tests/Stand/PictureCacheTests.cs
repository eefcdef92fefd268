/*
 * Drives the stand controller Actions against a local server that counts requests, and checks
 * which pictures are fetched, stored, shown or taken from disk. A typical test serves or holds an
 * answer, calls a download method or ReadJson, steps until idle, then compares files, sprites and
 * request counts. Reload gives a new controller over the same data folder, so whatever survives it
 * came from the files. Pictures have distinct widths, which tell whose picture is on a surface.
 * Static state is reset before the runtime is made, since it outlives a single test.
 */
using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.App.Tracking;
using Feria.Engine.Graphics;
using Feria.Engine.Ui;
using Feria.TestFaultServer;
using static Feria.App.Tests.Support.StandDocuments;

namespace Feria.App.Tests.Stand;

/// <summary>Picture downloads and the local cache, against a counting picture server on 127.0.0.1.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class PictureCacheTests : IDisposable
{
    /// <summary>
    /// Assigned in the constructor and not here, because field initializers would run before
    /// ResetStatics.
    /// </summary>
    private readonly AppTestRuntime _t;
    private readonly FaultServer _server = new();
    /// <summary>
    /// The stand is 40 pixels wide and the logo 20, so a width alone shows which of the two ended
    /// up on a surface.
    /// </summary>
    private readonly byte[] _stand = TestPictures.Png(40, 30, 1);
    private readonly byte[] _logo = TestPictures.Png(20, 24, 2);
    private Actions _a;

    public PictureCacheTests()
    {
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime();
        _server.Serve("/media/stand_12.png", _stand);
        _server.Serve("/media/logo_12.png", _logo);
        _a = _t.LoadScanScene();
    }

    private string Url(string target) => _server.Url(target);

    private string Stored(string folder, string name) => _t.Data(folder + "/" + name);

    /// <summary>
    /// Gives null when no status was written, which keeps a missing file apart from one with empty
    /// text.
    /// </summary>
    private string? Status(string file) => File.Exists(_t.Data(file)) ? File.ReadAllText(_t.Data(file)) : null;

    private static Texture? TextureOf(Feria.Engine.Scenes.SceneObject surface) => surface.Get<MeshRenderer>()!.Material.MainTexture;

    /// <summary>Lists a product as a stand document does before its picture is asked for.</summary>
    private void ListProduct(string name, string address)
    {
        // Name and address are added together, so one index leads to both halves of a product.
        _a.nameProdList.Add(name);
        _a.urlImageList.Add(address);
    }

    /// <summary>A new stand controller over the same persistent data folder, as after the scene is loaded again.</summary>
    private void Reload() => _a = _t.LoadScanScene();

    [Fact]
    public void A_stand_picture_is_downloaded_stored_and_shown_and_later_served_from_its_file()
    {
        // The body waits until the download's read-out is seen: on a busy machine the exchange could end first.
        using var body = _server.Hold("/media/stand_12.png", _stand, sentFirst: 0);
        DefaultTrackableEventHandler.scanning = true;
        _a.DownloadStand(Url("/media/stand_12.png"));
        Assert.True(_a.loader.IsShown);
        Assert.True(_a.loaderWaiting.IsShown);
        Assert.Equal("0%", _a.txtLoader.Content);
        Assert.False(_a.isLoading);
        // Nothing follows the second colon, because a new controller has no previous stand name
        // yet.
        Assert.Contains("LocalPath: stand_12.pngpreviousStandName: ", _t.Texts);
        body.Release();
        _t.StepUntilIdle();

        Assert.Equal(_stand, File.ReadAllBytes(Stored("Images", "stand_12.png")));
        // Exactly one file is left, so the download leaves no partial or temporary copy beside the
        // picture.
        Assert.Equal(["stand_12.png"], Directory.GetFiles(_t.Data("Images")).Select(Path.GetFileName));
        Assert.Equal("Ok", Status("ServerMessage"));
        Assert.Equal("", _a.txtLoader.Content);
        Assert.False(_a.loader.IsShown);
        Assert.True(_a.ImageD.IsShown);
        Assert.Equal((40, 30), (TextureOf(_a.ImageD)!.Width, TextureOf(_a.ImageD)!.Height));
        Assert.Equal(40, _a.virtualStandImg.Sprite!.Texture.Width);
        // Decoded once: the surface and the canvas share the pixels.
        Assert.Same(TextureOf(_a.ImageD), _a.virtualStandImg.Sprite.Texture);
        Assert.False(DefaultTrackableEventHandler.scanning);
        Assert.Contains(_t.Texts, l => l.StartsWith("Imagen Descarga: ", StringComparison.Ordinal));
        Assert.Contains("Texrtura: , (Texture 40x30)", _t.Texts);

        // The new controller has no picture in memory. The status file is deleted so that its
        // absence at the end shows that serving from disk writes no status, and scanning is set
        // again to see this path clear it too.
        Reload();
        File.Delete(_t.Data("ServerMessage"));
        DefaultTrackableEventHandler.scanning = true;
        _a.DownloadStand(Url("/media/stand_12.png"));
        // Served in the same call, from the file.
        Assert.Equal(40, _a.virtualStandImg.Sprite!.Texture.Width);
        Assert.Equal(30, TextureOf(_a.ImageD)!.Height);
        Assert.False(DefaultTrackableEventHandler.scanning);
        Assert.True(_a.isLoading);
        Assert.Contains("Existe imágen", _t.Texts);
        // No routine is running, so the work was finished inside the call. The steps that follow
        // give a stray request time to show up in the count.
        Assert.Equal(0, _t.Scene.Routines.Count);
        _t.Host.Step(3);
        Assert.Equal(1, _server.RequestsFor("/media/stand_12.png"));
        Assert.Null(Status("ServerMessage"));
    }

    [Fact]
    public void Two_exhibitors_whose_logos_share_a_file_name_share_one_stored_logo()
    {
        _server.Serve("/a/logo.png", _logo);
        // The second address serves the 40 pixel picture, so a width of 20 after the reload can
        // come only from the stored file of the first logo.
        _server.Serve("/b/logo.png", _stand);
        _a.DownloadLogo(Url("/a/logo.png"));
        _t.StepUntilIdle();
        Assert.Equal(20, _a.logoImage.Sprite!.Texture.Width);
        Assert.Equal(20, TextureOf(_a.ImageDC)!.Width);

        Reload();
        DefaultTrackableEventHandler.scanning = true;
        _a.DownloadLogo(Url("/b/logo.png"));
        Assert.Equal(20, _a.logoImage.Sprite!.Texture.Width);
        Assert.False(DefaultTrackableEventHandler.scanning);
        Assert.Contains("Existe Logo", _t.Texts);
        Assert.Equal(0, _server.RequestsFor("/b/logo.png"));
    }

    [Fact]
    public void A_logo_with_the_stand_pictures_file_name_takes_the_same_name_branch_and_shows_the_stored_picture()
    {
        // This address would give a 20 pixel picture. The logo surface shows 40 and the server
        // sees no request, so the file name alone decided, not the folder in the address.
        _server.Serve("/logos/stand_12.png", _logo);
        _a.DownloadStand(Url("/media/stand_12.png"));
        _t.StepUntilIdle();
        _a.DownloadLogo(Url("/logos/stand_12.png"));
        Assert.Equal(40, _a.logoImage.Sprite!.Texture.Width);
        Assert.Equal(40, TextureOf(_a.ImageDC)!.Width);
        Assert.Equal(40, TextureOf(_a.ImageD)!.Width);
        Assert.Equal(0, _server.RequestsFor("/logos/stand_12.png"));
    }

    [Fact]
    public void Stand_and_logo_of_one_file_name_fetched_together_store_one_file_and_both_show_it()
    {
        // With countBtnMap at 1, reading the document also fetches its stand picture and logo. The
        // test with two products on one picture leaves it alone and sees a single request.
        _a.countBtnMap = 1;
        var data = Data(_server.BaseAddress, Product("", "Uno"));
        data["urlLogo"] = Url("/logos/stand_12.png");
        // Both addresses give the same bytes, so the result does not depend on which download
        // finishes first.
        _server.Serve("/logos/stand_12.png", _stand);
        _a.ReadJson(Text(data));
        _t.StepUntilIdle();
        Assert.Equal(["stand_12.png"], Directory.GetFiles(_t.Data("Images")).Select(Path.GetFileName));
        Assert.Equal(40, _a.logoImage.Sprite!.Texture.Width);
        Assert.Equal(40, _a.virtualStandImg.Sprite!.Texture.Width);
    }

    [Fact]
    public void A_stand_picture_answered_404_is_reported_not_stored_and_asked_for_again_next_time()
    {
        _server.Serve("/media/missing.png", "no"u8.ToArray(), status: 404);
        _a.DownloadStand(Url("/media/missing.png"));
        // The read-out is awaited by its text and checked again once idle, because the error must
        // stay on screen and not be cleared as it is after a success.
        _t.StepUntil(() => _a.txtLoader.Content.StartsWith("Contenido", StringComparison.Ordinal), "The error read-out");
        Assert.Equal("Contenido no encontrado, Error: 404 Not Found", _a.txtLoader.Content);
        Assert.False(_a.loader.IsShown);
        Assert.False(_a.loaderWaiting.IsShown);
        _t.StepUntilIdle();
        Assert.Equal("404 Not Found", Status("ServerMessage"));
        Assert.Contains("Error de descarga: 404 Not Found", _t.Texts);
        Assert.Equal("Contenido no encontrado, Error: 404 Not Found", _a.txtLoader.Content);
        Assert.False(File.Exists(Stored("Images", "missing.png")));
        Assert.Null(_a.virtualStandImg.Sprite);

        // Nothing was stored for the failed picture, so a new controller finds no file and asks
        // the server a second time.
        Reload();
        _a.DownloadStand(Url("/media/missing.png"));
        _t.StepUntilIdle();
        Assert.Equal(2, _server.RequestsFor("/media/missing.png"));
    }

    [Fact]
    public void A_stand_404_with_a_stored_logo_leaves_404_in_the_status_file()
    {
        // The logo is stored first, so after the reload it comes from disk and writes no status.
        // The stand's 404 is then the only status written by this reading.
        _a.DownloadLogo(Url("/media/logo_12.png"));
        _t.StepUntilIdle();
        Reload();
        // Serving the path again replaces the good picture set up in the constructor.
        _server.Serve("/media/stand_12.png", [], status: 404);
        _a.countBtnMap = 1;
        _a.ReadJson(Text(Data(_server.BaseAddress, Product("", "Uno"))));
        _t.StepUntilIdle();
        Assert.Equal("404 Not Found", Status("ServerMessage"));
    }

    [Fact]
    public void A_logo_downloaded_after_a_stand_404_leaves_Ok_in_the_status_file()
    {
        _server.Serve("/media/stand_12.png", [], status: 404);
        // The logo is held after 10 bytes to force the order: the stand's 404 is written first and
        // the logo's Ok then replaces it. Both downloads share one status file, and the last to
        // end wins.
        var logo = _server.Hold("/media/logo_12.png", _logo, sentFirst: 10);
        _a.countBtnMap = 1;
        _a.ReadJson(Text(Data(_server.BaseAddress, Product("", "Uno"))));
        _t.StepUntil(() => Status("ServerMessage") == "404 Not Found", "The stand's 404");
        logo.Release();
        _t.StepUntilIdle();
        Assert.Equal("Ok", Status("ServerMessage"));
        Assert.Equal(20, _a.logoImage.Sprite!.Texture.Width);
    }

    [Fact]
    public void A_product_download_writes_its_own_status_file()
    {
        _server.Serve("/p/uno.png", TestPictures.Png(10, 10));
        _server.Serve("/p/gone.png", [], status: 404);
        // A known text in the stand's status file shows at the end that product downloads, good or
        // failed, leave it untouched.
        File.WriteAllText(_t.Data("ServerMessage"), "before");
        _a.DownloadProduct(Url("/p/uno.png"));
        _t.StepUntilIdle();
        Assert.Equal("Ok", Status("ServerMessageProd"));
        _a.DownloadProduct(Url("/p/gone.png"));
        _t.StepUntilIdle();
        Assert.Equal("404 Not Found", Status("ServerMessageProd"));
        Assert.Equal("before", Status("ServerMessage"));
        // The folder name is spelled Prodcuts on disk, and paths built elsewhere must match it
        // letter for letter.
        Assert.True(File.Exists(Stored("Prodcuts", "uno.png")));
        Assert.False(File.Exists(Stored("Prodcuts", "gone.png")));
    }

    [Fact]
    public void A_downloaded_product_picture_becomes_the_first_sprite_and_the_caption()
    {
        _server.Serve("/p/uno.png", TestPictures.Png(10, 10));
        // The caption comes from the product list, so the product must be listed before its
        // picture is asked for.
        ListProduct("Uno", Url("/p/uno.png"));
        _a.DownloadProduct(Url("/p/uno.png"));
        _t.StepUntilIdle();
        Assert.Single(_a.prodcutsSpritesList);
        Assert.Same(_a.prodcutsSpritesList[0], _a.productImage.Sprite);
        Assert.Equal("Uno", _a.txtProductName.Content);
    }

    [Fact]
    public void Two_consecutive_products_with_one_picture_give_one_sprite_for_two_names()
    {
        _server.Serve("/p/same.png", TestPictures.Png(10, 10));
        // The two addresses differ but end in the same file name. The second product therefore
        // causes no request and adds no sprite, though its name is still listed.
        _a.ReadJson(Text(Data(_server.BaseAddress, Product(Url("/p/same.png"), "Uno"), Product(Url("/other/same.png"), "Dos"))));
        _t.StepUntilIdle();
        Assert.Equal(1, _server.TotalRequests);
        Assert.Equal(["Uno", "Dos"], _a.nameProdList);
        Assert.Single(_a.prodcutsSpritesList);
    }

    [Fact]
    public void The_first_product_of_the_controllers_life_with_an_empty_address_is_skipped()
    {
        // An empty address has an empty file name, the same as the previous name of a new
        // controller, so no routine starts.
        _a.DownloadProduct("");
        Assert.Equal(0, _t.Scene.Routines.Count);
        Assert.True(_a.loader.IsShown);
        _t.Host.Step(3);
        Assert.Equal(0, _server.TotalRequests);
    }

    [Fact]
    public void Stored_product_pictures_join_the_sprite_list_in_document_order_a_tenth_of_a_second_later()
    {
        // Widths 11, 12 and 13 mark the document positions, so comparing widths checks the order
        // of the list.
        var sizes = new[] { 11, 12, 13 };
        for (var i = 0; i < 3; i++) File.WriteAllBytes(Stored("Prodcuts", $"p{i}.png"), TestPictures.Png(sizes[i], 5));
        _a.txtProductName.Content = "caption";
        var text = Text(Data(_server.BaseAddress, Product(Url("/p0.png"), "A"), Product(Url("/p1.png"), "B"), Product(Url("/p2.png"), "C")));
        _a.ReadJson(text);
        // ReadJson returns with the list still empty, because stored pictures are added after a
        // delay. One step of this host is enough to pass it.
        Assert.Empty(_a.prodcutsSpritesList);
        Assert.Equal("caption", _a.txtProductName.Content);
        _t.Host.Step();
        Assert.Equal(sizes, _a.prodcutsSpritesList.Select(s => s!.Texture.Width));

        // A second reading finds the products listed and neither lists nor fetches them again.
        _a.ReadJson(text);
        _t.Host.Step(2);
        Assert.Equal(3, _a.prodcutsSpritesList.Count);
        Assert.Equal(["A", "B", "C"], _a.nameProdList);
        // Stored products are never asked for again (the document's stand picture and logo are another matter).
        Assert.Equal([0, 0, 0], new[] { "/p0.png", "/p1.png", "/p2.png" }.Select(_server.RequestsFor));
    }

    [Fact]
    public void A_second_reading_within_a_tenth_of_a_second_appends_each_stored_sprite_once()
    {
        for (var i = 0; i < 2; i++) File.WriteAllBytes(Stored("Prodcuts", $"p{i}.png"), TestPictures.Png(11 + i, 5));
        var text = Text(Data(_server.BaseAddress, Product(Url("/p0.png"), "A"), Product(Url("/p1.png"), "B")));
        // All three readings happen before any frame is stepped, so the additions of the first are
        // still waiting when the others run. Two sprites at the end show that a repeat adds none.
        _a.ReadJson(text);
        _a.ReadJson(text);
        _a.ReadJson(text);
        _t.Host.Step();
        Assert.Equal([11, 12], _a.prodcutsSpritesList.Select(s => s!.Texture.Width));
        Assert.Equal(["A", "B"], _a.nameProdList);
    }

    [Fact]
    public void Products_downloaded_while_the_document_is_read_again_join_the_gallery_once()
    {
        for (var i = 0; i < 3; i++) _server.Serve($"/d/p{i}.png", TestPictures.Png(21 + i, 5));
        var text = Text(Data(_server.BaseAddress, Product(Url("/d/p0.png"), "A", id: "a"), Product(Url("/d/p1.png"), "B", id: "b"), Product(Url("/d/p2.png"), "C", id: "c")));
        _a.ReadJson(text);
        // The second reading meets downloads still under way and the third meets finished ones.
        // Neither may ask for a picture again or add a second sprite.
        _a.ReadJson(text);
        _t.StepUntilIdle();
        _a.ReadJson(text);
        _t.StepUntilIdle();

        Assert.Equal(3, _a.prodcutsSpritesList.Count);
        Assert.Equal(["A", "B", "C"], _a.nameProdList);
        Assert.Equal([1, 1, 1], new[] { "/d/p0.png", "/d/p1.png", "/d/p2.png" }.Select(_server.RequestsFor));
    }

    [Fact]
    public void The_read_out_follows_the_download_with_halves_rounded_to_even()
    {
        // 445 of 1000 bytes is 44.5 %, shown as 44, and 455 is 45.5 %, shown as 46. Rounding
        // halves up would give 45 for the first and cutting off decimals would give 45 for the
        // second, so the pair pins rounding to even.
        var body = new byte[1000];
        var gate = _server.Hold("/p/slow.png", body, sentFirst: 445);
        _a.DownloadProduct(Url("/p/slow.png"));
        _t.StepUntil(() => _a.txtLoader.Content == "44%", "44% read-out");
        // The fill takes the unrounded fraction; only the text is rounded.
        Assert.Equal(0.445f, _a.loader.Get<Image>()!.FillAmount);
        gate.Release();
        _t.StepUntilIdle();
        Assert.Equal("", _a.txtLoader.Content);

        var gate2 = _server.Hold("/media/slow_stand.png", new byte[1000], sentFirst: 455);
        _a.DownloadStand(Url("/media/slow_stand.png"));
        _t.StepUntil(() => _a.txtLoader.Content == "46%", "46% read-out");
        Assert.True(_a.loader.IsShown);
        Assert.False(_a.ImageD.IsShown);
        gate2.Release();
        _t.StepUntilIdle();
    }

    [Fact]
    public void A_download_cut_off_by_leaving_the_scene_stores_nothing()
    {
        var gate = _server.Hold("/media/stand_12.png", _stand, sentFirst: 20);
        _a.DownloadStand(Url("/media/stand_12.png"));
        // Leaving before the server has seen the request would not cut off a running download.
        _t.StepUntil(() => _server.RequestsFor("/media/stand_12.png") == 1, "The request");
        Reload();
        gate.Release();
        _t.Host.Step(5);
        // The rest of the body may arrive on another thread, so real time passes between the steps
        // for a late write to appear if there were one.
        Thread.Sleep(50);
        _t.Host.Step(5);
        Assert.Empty(Directory.GetFiles(_t.Data("Images")));
    }

    [Fact]
    public void An_empty_body_with_status_200_is_stored_and_served_as_an_undecodable_picture()
    {
        _server.Serve("/media/empty.png", []);
        _a.DownloadStand(Url("/media/empty.png"));
        _t.StepUntilIdle();
        Assert.Equal(0, new FileInfo(Stored("Images", "empty.png")).Length);
        // A width of 2 is what the surface gets when the bytes cannot be decoded.
        Assert.Equal(2, TextureOf(_a.ImageD)!.Width);
        Reload();
        _a.DownloadStand(Url("/media/empty.png"));
        // The empty file counts as stored, since only its presence matters, and so no second
        // request is made.
        Assert.Equal(1, _server.RequestsFor("/media/empty.png"));
        Assert.Equal(2, _a.virtualStandImg.Sprite!.Texture.Width);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_not_shown_and_is_asked_for_again()
    {
        _a.dirImage = "Blocked";
        // A plain file takes the folder's name, so writing the picture fails although the download
        // itself succeeds.
        File.WriteAllText(_t.Data("Blocked"), "a file where the folder should be");
        _a.DownloadStand(Url("/media/stand_12.png"));
        _t.StepUntilIdle();
        // The status tells how the server answered, not whether the file was written, so it reads
        // Ok while no sprite is shown.
        Assert.Equal("Ok", Status("ServerMessage"));
        Assert.Equal("", _a.txtLoader.Content);
        Assert.Null(_a.virtualStandImg.Sprite);
        Assert.Contains(_t.Errors, e => e.Contains(nameof(Actions.WaitForRequestImage)));
        Reload();
        // The folder name belongs to the controller, and the reload made a new one, so it must be
        // set again.
        _a.dirImage = "Blocked";
        _a.DownloadStand(Url("/media/stand_12.png"));
        _t.StepUntilIdle();
        Assert.Equal(2, _server.RequestsFor("/media/stand_12.png"));
    }

    [Fact]
    public void LoadSprite_gives_nothing_for_an_empty_path_or_a_missing_file()
    {
        Assert.Null(_a.LoadSprite(""));
        Assert.Null(_a.LoadSprite(Stored("Images", "none.png")));
        File.WriteAllBytes(Stored("Images", "some.png"), TestPictures.Png(7, 9));
        var sprite = _a.LoadSprite(Stored("Images", "some.png"))!;
        // The sprite covers the whole picture, with its pivot in the middle.
        Assert.Equal(new RectF(0, 0, 7, 9), sprite.Area);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100, sprite.PixelsPerUnit);
        // Each call decodes the file anew, so two sprites of one path do not share a texture.
        Assert.NotSame(sprite.Texture, _a.LoadSprite(Stored("Images", "some.png"))!.Texture);
    }

    public static TheoryData<string> HostileAddresses => new()
    {
        "/p/..", "/p/.", "/p/", "/p/..%5C..%5Cescape.png", "/p/a%3Ab.png", "/p/" + new string('a', 300) + ".png", "/p/CON.png", "/p/.hidden",
    };

    [Theory]
    [MemberData(nameof(HostileAddresses))]
    public void A_picture_name_that_is_no_plain_file_name_is_cached_inside_its_folder_under_its_hash(string target)
    {
        // Any path is answered, because a Uri shortens dot segments such as /p/.. and the path
        // that reaches the server may differ from the one listed.
        _server.Fallback = new Response(200, TestPictures.Png(9, 9));
        // The escapes are turned back into a real backslash and colon, since a name with percent
        // escapes counts as plain and would not be hashed.
        var address = Url(target).Replace("%5C", "\\").Replace("%3A", ":");
        var name = PictureFileName.Of(address);
        // The whole temporary folder is listed before and after, so a file written beside or above
        // the picture folder would show as an extra entry.
        var before = Directory.GetFileSystemEntries(_t.Folder, "*", SearchOption.AllDirectories).ToHashSet();
        ListProduct("Uno", address);
        // The address /p/ has an empty file name, which would equal a new controller's previous
        // name and be skipped as a repeat.
        _a.previusStandName = "something else";
        _a.DownloadProduct(address);
        _t.StepUntilIdle();
        var added = Directory.GetFileSystemEntries(_t.Folder, "*", SearchOption.AllDirectories).Except(before).ToList();
        var stored = Stored("Prodcuts", PictureFileName.StoredName(name));
        Assert.Equal([Path.GetFullPath(stored)], added.Where(p => !p.EndsWith("ServerMessageProd", StringComparison.Ordinal)).Select(Path.GetFullPath));
        Assert.Equal(9, _a.productImage.Sprite!.Texture.Width);

        // The hash depends on the name alone, so a new controller finds the stored file and the
        // request count stays at 1.
        Reload();
        ListProduct("Uno", address);
        _a.previusStandName = "something else";
        _a.DownloadProduct(address);
        _t.Host.Step(2);
        Assert.Equal(1, _server.TotalRequests);
        Assert.Equal(9, _a.productImage.Sprite!.Texture.Width);
    }

    public void Dispose()
    {
        // The runtime goes first, so the app is not left running against a stopped server.
        _t.Dispose();
        _server.Dispose();
    }
}
