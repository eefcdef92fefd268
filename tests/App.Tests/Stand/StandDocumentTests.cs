/*
 * Feeds JSON texts to Actions.ReadJson in a loaded scan scene and checks the product lists,
 * buttons, counters, log lines and picture requests that result. A document with products fills
 * the lists at once, whereas the stand actions, which fetch the stand and logo pictures and build
 * the link buttons, wait behind a gate that countBtnMap and okGo reflect. Downloads run as scene
 * routines against the test's own FaultServer, so request counts are read after StepUntilIdle. A
 * JSON null is caught and logged by ReadJson; the other faults tested throw to the caller.
 */
using System.Text.Json.Nodes;
using Feria.App.Platform;
using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.TestFaultServer;
using static Feria.App.Tests.Support.StandDocuments;

namespace Feria.App.Tests.Stand;

/// <summary>Reading stand documents: the products, the stand actions gate and every document fault.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class StandDocumentTests : IDisposable
{
    private const string NullLogged = "No hay ningún Producto dentro del Logotipo escaneado";

    private readonly AppTestRuntime _t;
    private readonly FaultServer _server = new();
    private readonly Actions _a;

    public StandDocumentTests()
    {
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime();
        _server.Serve("/media/stand_12.png", TestPictures.Png(40, 30, 1));
        _server.Serve("/media/logo_12.png", TestPictures.Png(20, 20, 2));
        _server.Serve("/p/uno.png", TestPictures.Png(10, 10, 3));
        _server.Serve("/p/dos.png", TestPictures.Png(12, 12, 4));
        _a = _t.LoadScanScene();
    }

    private string Url(string target) => _server.Url(target);

    /// <summary>
    /// Built anew on each call, so a test can alter a member before Text turns the tree into the
    /// string for ReadJson.
    /// </summary>
    private JsonObject TwoProducts() => Data(_server.BaseAddress, Product(Url("/p/uno.png"), "Uno", id: "1"), Product(Url("/p/dos.png"), "Dos", id: "2"));

    private List<Feria.Engine.Scenes.SceneObject> LinkButtons() =>
        _a.containerBtnTest.Children.Where(c => c.Name == Actions.LinkButtonName && !c.IsRemoved).ToList();

    [Fact]
    public void The_gate_runs_the_stand_actions_only_at_the_second_document_with_products_after_a_tap()
    {
        _a.ClickOnScreenToScan();
        var text = Text(TwoProducts());

        _a.ReadJson(text);
        Assert.Equal(["Uno", "Dos"], _a.nameProdList);
        Assert.Equal(["1", "2"], _a.idProdList);
        Assert.Equal([Url("/p/uno.png"), Url("/p/dos.png")], _a.urlImageList);
        Assert.Equal([1, 1], _a.statusList);
        Assert.True(_a.btnProducts.IsShown);
        Assert.True(_a.btnNextProduct.IsShown);
        Assert.Empty(LinkButtons());
        // The counter stands at 1 after the first document, and the gate opens for a document with
        // products that arrives then. Other tests assign 1 directly to reach the stand actions
        // with a single ReadJson.
        Assert.Equal(1, _a.countBtnMap);
        Assert.Equal(2, Actions.nCall);
        Assert.False(_a.okGo);
        _t.StepUntilIdle();
        Assert.Equal(0, _server.RequestsFor("/media/stand_12.png"));
        Assert.Equal(0, _server.RequestsFor("/media/logo_12.png"));
        Assert.Equal(1, _server.RequestsFor("/p/uno.png"));

        _a.ReadJson(text);
        Assert.Equal(8, LinkButtons().Count);
        Assert.Equal(2, _a.countBtnMap);
        Assert.Equal(2, Actions.rjson);
        _t.StepUntilIdle();
        Assert.Equal(1, _server.RequestsFor("/media/stand_12.png"));
        Assert.Equal(1, _server.RequestsFor("/media/logo_12.png"));
        Assert.NotNull(_a.virtualStandImg.Sprite);
        Assert.NotNull(_a.logoImage.Sprite);

        // A third document must replace the lists rather than append to them, and must neither add
        // to the 8 buttons nor request the stand and logo pictures again, though countBtnMap still
        // moves from 2 to 3.
        _a.ReadJson(text);
        Assert.Equal(["Uno", "Dos"], _a.nameProdList);
        Assert.Equal(8, LinkButtons().Count);
        Assert.Equal(3, _a.countBtnMap);
        _t.StepUntilIdle();
        Assert.Equal(1, _server.RequestsFor("/media/stand_12.png"));
        Assert.Equal(1, _server.RequestsFor("/media/logo_12.png"));
        Assert.False(_a.MessageGO.IsShown);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    public void A_document_without_products_never_reaches_the_stand_actions(string products)
    {
        // With the counter at 1 a document with products would run the stand actions, so their
        // absence here is due to the missing products. The button is shown first so that hiding it
        // can be observed.
        _a.countBtnMap = 1;
        _a.nActions = 4;
        _a.btnProducts.Show();
        var data = TwoProducts();
        data["lstProducts"] = JsonNode.Parse(products);
        _a.ReadJson(Text(data));
        Assert.False(_a.btnProducts.IsShown);
        Assert.Empty(LinkButtons());
        Assert.Equal(1, _a.countBtnMap);
        Assert.Equal(4, _a.nActions);
        Assert.Equal(4, Actions.nCall);
        Assert.Contains("No Products", _t.Texts);
        Assert.DoesNotContain(_t.Texts, l => l.StartsWith("Downloading Stand", StringComparison.Ordinal));
    }

    [Fact]
    public void One_product_hides_the_forward_button_and_a_status_of_zero_is_listed_and_fetched()
    {
        _a.btnNextProduct.Show();
        var data = Data(_server.BaseAddress, Product(Url("/p/uno.png"), "Uno", status: 0));
        _a.ReadJson(Text(data));
        Assert.False(_a.btnNextProduct.IsShown);
        Assert.Equal([0], _a.statusList);
        Assert.Equal(["Uno"], _a.nameProdList);
        Assert.Contains("CounterProducts: 1", _t.Texts);
        _t.StepUntilIdle();
        Assert.Equal(1, _server.RequestsFor("/p/uno.png"));
    }

    [Fact]
    public void A_status_of_1_9_reads_as_1()
    {
        var data = TwoProducts();
        // The fraction is dropped, not rounded: 1.9 gives 1, where rounding would give 2.
        data["lstProducts"]![0]!["status"] = 1.9;
        _a.ReadJson(Text(data));
        Assert.Equal([1, 1], _a.statusList);
    }

    [Fact]
    public void Text_that_is_not_json_changes_nothing_and_fails_to_the_caller()
    {
        _a.ReadJson(Text(TwoProducts()));
        // Finding the same itemData instance and both names afterwards shows that parsing fails
        // before ReadJson replaces what the last document left.
        var before = _a.itemData;
        Assert.Throws<JsonParseFailure>(() => _a.ReadJson("<html><body>502 Bad Gateway</body></html>"));
        Assert.Same(before, _a.itemData);
        Assert.Equal(2, _a.nameProdList.Count);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    public void An_empty_data_member_shows_its_message_and_hides_the_progress(string data)
    {
        // The loader is shown first so that hiding it is a visible change. An empty array passes
        // as an empty data member, whereas a filled one such as [1, 2] throws
        // JsonWrongKindFailure.
        _a.loader.Show();
        _a.ReadJson("{\"data\": " + data + "}");
        Assert.True(_a.MessageGO.IsShown);
        Assert.Equal("No tiene ningún elemento este Target", _a.txtMessage.Content);
        Assert.False(_a.loader.IsShown);
        Assert.False(_a.btnProducts.IsShown);
        Assert.Empty(_a.nameProdList);
    }

    /// <summary>
    /// Each row pairs a label for the failure message with a document holding null at a different
    /// place. A null lstProducts is not among them, because ReadJson takes it as having no
    /// products.
    /// </summary>
    public static TheoryData<string, string> NullDocuments => new()
    {
        { "whole text", "null" },
        { "data", "{\"data\": null}" },
        { "product member", "{\"data\": {\"lstProducts\": [{\"status\": 1, \"idProduct\": \"1\", \"urlImage\": \"\", \"nameProduct\": null}]}}" },
        { "product", "{\"data\": {\"lstProducts\": [null]}}" },
        { "status", "{\"data\": {\"lstProducts\": [{\"status\": null}]}}" },
    };

    [Theory]
    [MemberData(nameof(NullDocuments))]
    public void A_json_null_is_caught_and_logged_and_nothing_is_shown(string where, string document)
    {
        _a.ReadJson(document);
        var texts = _t.Texts;
        // FindIndex gives -1 when nothing matches, so the index is checked before use. The list is
        // one snapshot, which keeps the index valid, and the message must come directly after the
        // exception line.
        var exception = texts.FindIndex(l => l.StartsWith("Exception: ", StringComparison.Ordinal));
        Assert.True(exception >= 0, $"no exception line for a null {where}");
        Assert.Equal(NullLogged, texts[exception + 1]);
        Assert.False(_a.MessageGO.IsShown);
    }

    [Fact]
    public void What_was_read_before_a_null_stays()
    {
        var data = TwoProducts();
        // Status and identifier of the second product are stored before its name, so the null
        // leaves lists of unequal length: two statuses, two identifiers, one name. Nothing is
        // rolled back.
        data["lstProducts"]![1]!["nameProduct"] = null;
        _a.ReadJson(Text(data));
        Assert.Equal(["Uno"], _a.nameProdList);
        Assert.Equal(["1", "2"], _a.idProdList);
        Assert.Equal([1, 1], _a.statusList);
        Assert.Contains(NullLogged, _t.Texts);
    }

    /// <summary>
    /// The third column is the exception expected. An absent member gives JsonMissingMemberFailure,
    /// a text, number, boolean or array in the wrong place JsonWrongKindFailure, and a quoted
    /// status JsonInvalidConversionFailure.
    /// </summary>
    public static TheoryData<string, string, Type> UncaughtDocuments => new()
    {
        { "top level array", "[{\"data\": {}}]", typeof(JsonWrongKindFailure) },
        { "data text", "{\"data\": \"x\"}", typeof(JsonWrongKindFailure) },
        { "data array", "{\"data\": [1, 2]}", typeof(JsonWrongKindFailure) },
        { "no data", "{\"other\": 1}", typeof(JsonMissingMemberFailure) },
        { "no products member", "{\"data\": {\"idTarget\": \"1\"}}", typeof(JsonMissingMemberFailure) },
        { "products text", "{\"data\": {\"lstProducts\": \"x\"}}", typeof(JsonWrongKindFailure) },
        { "products number", "{\"data\": {\"lstProducts\": 3}}", typeof(JsonWrongKindFailure) },
        { "products boolean", "{\"data\": {\"lstProducts\": true}}", typeof(JsonWrongKindFailure) },
        { "status text", "{\"data\": {\"lstProducts\": [{\"status\": \"1\", \"idProduct\": \"1\", \"urlImage\": \"\", \"nameProduct\": \"a\"}]}}", typeof(JsonInvalidConversionFailure) },
        { "no picture address", "{\"data\": {\"lstProducts\": [{\"status\": 1, \"idProduct\": \"1\", \"nameProduct\": \"a\"}]}}", typeof(JsonMissingMemberFailure) },
    };

    [Theory]
    [MemberData(nameof(UncaughtDocuments))]
    public void Other_faults_are_not_caught(string fault, string document, Type failure)
    {
        var thrown = Record.Exception(() => _a.ReadJson(document));
        Assert.NotNull(thrown);
        Assert.IsType(failure, thrown);
        Assert.DoesNotContain(NullLogged, _t.Texts);
        Assert.NotNull(fault);
    }

    [Fact]
    public void A_quoted_status_stops_at_the_first_product_with_the_products_button_already_shown()
    {
        var data = TwoProducts();
        data["lstProducts"]![0]!["status"] = "1";
        // The button is shown before the products are read, so the failure leaves it visible while
        // the lists stay empty; the second, valid product is not reached.
        Assert.Throws<JsonInvalidConversionFailure>(() => _a.ReadJson(Text(data)));
        Assert.True(_a.btnProducts.IsShown);
        Assert.Empty(_a.statusList);
        Assert.Empty(_a.nameProdList);
    }

    [Fact]
    public void An_empty_target_identifier_records_the_products_but_makes_no_stand()
    {
        _a.countBtnMap = 1;
        var data = TwoProducts();
        data["idTarget"] = "";
        _a.ReadJson(Text(data));
        Assert.Equal(2, _a.nameProdList.Count);
        Assert.Empty(LinkButtons());
        // The counter goes from 1 to 2 even though the stand actions were left out for want of an
        // identifier.
        Assert.Equal(2, _a.countBtnMap);
        _t.StepUntilIdle();
        Assert.Equal(0, _server.RequestsFor("/media/stand_12.png"));
        Assert.Equal(0, _server.RequestsFor("/media/logo_12.png"));
        Assert.Equal(1, _server.RequestsFor("/p/dos.png"));
    }

    [Fact]
    public void A_target_identifier_of_number_zero_is_not_empty()
    {
        _a.countBtnMap = 1;
        var data = TwoProducts();
        // Zero as a number still counts as an identifier, so the 8 link buttons are built.
        data["idTarget"] = 0;
        _a.ReadJson(Text(data));
        Assert.Equal(8, LinkButtons().Count);
    }

    [Fact]
    public void A_null_inside_the_stand_actions_keeps_the_requests_made_and_lets_the_next_document_run_them_again()
    {
        _a.countBtnMap = 1;
        var data = TwoProducts();
        // The stand and logo requests go out before urlMap is read and the link buttons are built
        // after it, so the null stops the work halfway. okGo stays true and countBtnMap stays at
        // 1, which leaves the stand actions pending.
        data["urlMap"] = null;
        _a.ReadJson(Text(data));
        Assert.Contains(NullLogged, _t.Texts);
        Assert.Empty(LinkButtons());
        Assert.True(_a.okGo);
        Assert.Equal(1, _a.countBtnMap);
        _t.StepUntilIdle();
        Assert.Equal(1, _server.RequestsFor("/media/stand_12.png"));
        Assert.Equal(1, _server.RequestsFor("/media/logo_12.png"));

        // The next document has no products, but the stand actions left pending run for it.
        var next = TwoProducts();
        next["lstProducts"] = null;
        _a.ReadJson(Text(next));
        Assert.Equal(8, LinkButtons().Count);
        Assert.False(_a.okGo);
        Assert.Equal(2, _a.countBtnMap);
    }

    public void Dispose()
    {
        // The runtime goes first, so the server it downloads from is still there while it shuts
        // down.
        _t.Dispose();
        _server.Dispose();
    }
}
