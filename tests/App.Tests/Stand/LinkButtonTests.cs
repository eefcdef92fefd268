/*
 * Feeds exhibitor documents to Actions.ReadJson in the real scan scene and checks the link
 * buttons, the message box and the addresses opened. Each test takes a complete document from
 * Exhibitor, changes the members it is about, and looks at the scene right after the call, because
 * the buttons exist as soon as ReadJson returns. A local fault server answers the picture requests
 * that the same documents cause. The order of AllLabels is the reference for both button order and
 * icon index.
 */
using System.Text.Json.Nodes;
using Feria.App.Platform;
using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;
using Feria.TestFaultServer;
using static Feria.App.Tests.Support.StandDocuments;

namespace Feria.App.Tests.Stand;

/// <summary>The link buttons of the stand actions, their labels, icons, addresses and the message box.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class LinkButtonTests : IDisposable
{
    /// <summary>
    /// The position of a label is also its index in the controller's icons array, so reordering
    /// this list breaks the icon check as well as the order check.
    /// </summary>
    private static readonly string[] AllLabels = ["Ubicación", "Twitter", "Facebook", "Video", "YouTube", "Sitio Web", "Enviar Correo", "Llamar"];

    private readonly AppTestRuntime _t;
    private readonly FaultServer _server = new();
    private readonly Actions _a;

    public LinkButtonTests()
    {
        // Static state outlives a test, so it is cleared before the runtime and the scene are
        // created.
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime();
        // Gives every picture address a small valid PNG, so that a failed download does not
        // disturb tests that are about links.
        _server.Fallback = new Response(200, TestPictures.Png(8, 8));
        _a = _t.LoadScanScene();
        _a.countBtnMap = 1;
    }

    /// <summary>
    /// Skips children marked as removed, which can still be listed in the container, so only the
    /// current buttons are counted.
    /// </summary>
    private List<SceneObject> LinkButtons() =>
        _a.containerBtnTest.Children.Where(c => c.Name == Actions.LinkButtonName && !c.IsRemoved).ToList();

    private static string LabelOf(SceneObject button) => button.Child(0).Child(0).Get<Label>()!.Content;

    /// <summary>
    /// The change runs on a complete document with one product, so whatever a test sees differ
    /// comes from the members it touched.
    /// </summary>
    private JsonObject Exhibitor(Action<JsonObject> change)
    {
        var data = Data(_server.BaseAddress, Product(_server.Url("/p/uno.png"), "Uno"));
        change(data);
        return data;
    }

    public static TheoryData<string, string, string?, string[], string?> Rows => new()
    {
        // case, member of "data", its new value, the labels made in order, the message shown
        { "all links", "urlFace", "https://facebook.com/x", AllLabels, null },
        { "example without facebook", "urlFace", "", ["Ubicación", "Twitter", "Video", "YouTube", "Sitio Web", "Enviar Correo", "Llamar"], null },
        { "twitter only in capitals", "urlTwitter", "https://TWITTER.com/x", ["Ubicación", "Facebook", "Video", "YouTube", "Sitio Web", "Enviar Correo", "Llamar"], null },
        { "facebook without the word", "urlFace", "https://fb.com/x", ["Ubicación", "Twitter", "Video", "YouTube", "Sitio Web", "Enviar Correo", "Llamar"], null },
        { "youtube without the word", "urlYouTube", "https://youtu.be/x", ["Ubicación", "Twitter", "Facebook", "Video", "Sitio Web", "Enviar Correo", "Llamar"], null },
        { "no map", "urlMap", "", ["Twitter", "Facebook", "Video", "YouTube", "Sitio Web", "Enviar Correo", "Llamar"], null },
        { "no web", "urlWeb", "", ["Ubicación", "Twitter", "Facebook", "Video", "YouTube", "Enviar Correo", "Llamar"], null },
        { "mail without at sign", "correoStand", "ventas.example.org", ["Ubicación", "Twitter", "Facebook", "Video", "YouTube", "Sitio Web", "Llamar"], "No hay contenido." },
        { "no mail", "correoStand", "", ["Ubicación", "Twitter", "Facebook", "Video", "YouTube", "Sitio Web", "Llamar"], "No hay contenido." },
        { "no phone", "numeroStand", "", ["Ubicación", "Twitter", "Facebook", "Video", "YouTube", "Sitio Web", "Enviar Correo"], "No hay contenido." },
        { "no stand picture", "urlImageStand", "", AllLabels, "Stand no disponible por el momento." },
        { "no logo", "urlLogo", "", AllLabels, "Logotipo no disponible por el momento." },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_link_that_passes_its_test_gets_a_button_in_table_order(string @case, string member, string? value, string[] labels, string? message)
    {
        _a.ReadJson(Text(Exhibitor(d => d[member] = value)));
        var buttons = LinkButtons();
        Assert.Equal(labels, buttons.Select(LabelOf));
        foreach (var button in buttons)
        {
            // The icon is looked up by label and not by button position, because a skipped link
            // shifts the later buttons. Without a map, Twitter is the first button but must still
            // carry icons[1].
            var row = Array.IndexOf(AllLabels, LabelOf(button));
            Assert.Same(_a.icons[row], button.Get<Image>()!.Sprite);
        }
        Assert.Equal(message is not null, _a.MessageGO.IsShown);
        if (message is not null) Assert.Equal(message, _a.txtMessage.Content);
        // The case name takes no part in the checks; it only tells the rows apart in the test
        // results.
        Assert.NotNull(@case);
    }

    /// <summary>
    /// There is one message box, and each new message overwrites the one before. The rows pin the
    /// order of the checks: the stand picture comes before the logo, and mail and phone come after
    /// the pictures.
    /// </summary>
    [Theory]
    [InlineData("urlImageStand", "correoStand", "No hay contenido.")]
    [InlineData("urlImageStand", "urlLogo", "Logotipo no disponible por el momento.")]
    [InlineData("urlLogo", "numeroStand", "No hay contenido.")]
    public void The_last_message_set_is_the_one_shown(string first, string second, string shown)
    {
        _a.ReadJson(Text(Exhibitor(d =>
        {
            d[first] = "";
            d[second] = "";
        })));
        Assert.True(_a.MessageGO.IsShown);
        Assert.Equal(shown, _a.txtMessage.Content);
    }

    [Fact]
    public void Clicking_a_button_opens_its_link_through_the_system_handler()
    {
        _a.ReadJson(Text(Exhibitor(d => d["numeroStand"] = "+52 (55) 1234-5678")));
        foreach (var button in LinkButtons()) button.Get<Button>()!.Press();
        Assert.Equal(
        [
            "https://maps.example.org/?q=19.43,-99.13",
            "https://twitter.com/feria_expositor",
            "https://facebook.com/feria.expositor",
            "https://video.example.org/stand12",
            "https://youtube.com/c/feriaexpositor",
            "https://expositor.example.org",
            "mailto:ventas@expositor.example.org",
            "tel://+52 (55) 1234-5678",
        ], _t.Opened);
    }

    /// <summary>
    /// The member may be a JSON number as well as a string. 5512345678 is larger than a 32-bit
    /// integer can hold, and it must come out as plain digits.
    /// </summary>
    [Fact]
    public void A_phone_given_as_a_number_is_called_as_its_digits()
    {
        _a.ReadJson(Text(Exhibitor(d => d["numeroStand"] = 5512345678)));
        LinkButtons().Single(b => LabelOf(b) == "Llamar").Get<Button>()!.Press();
        Assert.Equal(["tel://5512345678"], _t.Opened);
    }

    /// <summary>
    /// The address is checked when the button is pressed and not when it is made, so all eight
    /// buttons appear. Indexes 0, 5 and 6 are map, web and mail; the mail button shows that a
    /// permitted address still opens after two refusals.
    /// </summary>
    [Fact]
    public void A_link_that_is_no_web_mail_or_phone_address_is_not_handed_to_the_system()
    {
        _a.ReadJson(Text(Exhibitor(d =>
        {
            d["urlMap"] = "/usr/bin/xcalc";
            d["urlWeb"] = "file:///etc/passwd";
        })));
        var buttons = LinkButtons();
        Assert.Equal(AllLabels, buttons.Select(LabelOf));
        buttons[0].Get<Button>()!.Press();
        buttons[5].Get<Button>()!.Press();
        buttons[6].Get<Button>()!.Press();
        Assert.Equal(["mailto:ventas@expositor.example.org"], _t.Opened);
        Assert.Contains(_t.Lines, l => l.Text.Contains("/usr/bin/xcalc") && l.Text.StartsWith("Not opening", StringComparison.Ordinal));
    }

    /// <summary>
    /// An absent member is not the same as an empty one: it throws instead of showing a message.
    /// The phone is read last, so the seven buttons made before it stay in the scene and nothing is
    /// rolled back.
    /// </summary>
    [Fact]
    public void A_document_without_the_phone_member_makes_the_buttons_before_it_and_then_fails()
    {
        Assert.Throws<JsonMissingMemberFailure>(() => _a.ReadJson(Text(Exhibitor(d => d.Remove("numeroStand")))));
        Assert.Equal(AllLabels[..7], LinkButtons().Select(LabelOf));
    }

    [Fact]
    public void The_map_row_is_announced_in_the_log()
    {
        _a.ReadJson(Text(Exhibitor(_ => { })));
        Assert.Contains("Have a link Map", _t.Texts);
        Assert.Contains("Downloading Stand: " + _server.Url("/media/stand_12.png"), _t.Texts);
        Assert.Contains("Downloading Logo: " + _server.Url("/media/logo_12.png"), _t.Texts);
    }

    /// <summary>
    /// Reads the areas without stepping a frame, so the layout must already be valid when ReadJson
    /// returns.
    /// </summary>
    [Fact]
    public void The_buttons_are_laid_out_inside_their_container()
    {
        _a.ReadJson(Text(Exhibitor(_ => { })));
        var area = _a.containerBtnTest.Get<UiRect>()!.Area;
        foreach (var button in LinkButtons())
        {
            var rect = button.Get<UiRect>()!.Area;
            Assert.True(rect.X >= area.X && rect.X + rect.Width <= area.X + area.Width && rect.Y >= area.Y && rect.Y + rect.Height <= area.Y + area.Height,
                $"{LabelOf(button)} at {rect} lies outside {area}");
        }
    }

    /// <summary>
    /// The runtime goes first, since tests may end with downloads under way that still use the
    /// server.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        _server.Dispose();
    }
}
