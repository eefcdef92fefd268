using Feria.App.Content;
using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.App.Tracking;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Engine.Ui;
using Feria.Server.Catalogue;
using FairService = Feria.Server.Hosting.ContentServer;

namespace Feria.App.Tests.Content;

/// <summary>
/// Every exhibitor of the demo fair, scanned on the real scan scene against the real content service on 127.0.0.1:
/// the service's documents become the app's product lists and link buttons, or the messages a visitor should see.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class DemoCatalogueStandsTests : IClassFixture<DemoCatalogueStandsTests.Fair>
{
    private readonly Fair _fair;

    public DemoCatalogueStandsTests(Fair fair) => _fair = fair;

    /// <summary>One running service with the demo catalogue, shared by the cases.</summary>
    public sealed class Fair : IAsyncLifetime
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("feria-demo-fair-").FullName;

        public FairService Service { get; private set; } = null!;

        public async Task InitializeAsync() => Service = await FairService.StartLocalAsync(_folder);

        public async Task DisposeAsync()
        {
            await Service.DisposeAsync();
            Directory.Delete(_folder, recursive: true);
        }
    }

    public static TheoryData<string> Exhibitors => new(DemoCatalogue.Exhibitors.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(Exhibitors))]
    public void Scanning_a_demo_exhibitor_shows_its_stand_or_the_message_for_what_it_lacks(string name)
    {
        var exhibitor = DemoCatalogue.Exhibitors.Single(e => e.Name == name);
        AppTestRuntime.ResetStatics();
        using var t = new AppTestRuntime(frameTime: 1.0 / 60);
        ContentServiceAddress.Set(t.Runtime, _fair.Service.BaseAddress.ToString());
        t.Runtime.Scenes.LoadImmediately(0);
        var scene = t.Scene;
        var recognition = scene.FindOne<CloudRecognition>(includeHidden: true)!;
        RunUntil(t, () => recognition.IsOn, "cloud recognition switched on");

        t.Host.Press("StandScan/ScanHint");
        Assert.True(t.Driver.Recognise(t.Driver.Result(exhibitor.Name, exhibitor.TargetId, exhibitor.Metadata, 4)));
        RunUntil(t, () => t.Info.Count(l => l.StartsWith("Received: ", StringComparison.Ordinal)) == 2, "both stand documents");
        RunUntil(t, () => scene.Routines.Count == 0, "the end of every exchange and download");

        var controller = scene.FindOne<CloudContentManager>(includeHidden: true)!;
        var buttons = t.Host.Object("StandCanvas/LinkButtons").Children.Where(c => c.Name == "ButtonSN(Clone)" && !c.IsRemoved).ToList();
        var labels = buttons.Select(b => b.Child(0).Child(0).Get<Label>()!.Content).ToList();
        var message = t.Host.Object("StandMessages/MessageBox/Text").Get<Label>()!.Content;

        if (exhibitor.Products.Count == 0)
        {
            // A document without products reaches no stand actions; the scan runs out after 5 seconds.
            Assert.Empty(buttons);
            Assert.False(t.Host.Object("StandCanvas/BtnProducts").IsShown);
            var hint = t.Host.Object("StandScan/ScanHint/Text").Get<Label>()!;
            t.Host.RunRealTime(TimeSpan.FromSeconds(60), () => hint.Content == "Esta empresa aún no cuenta con stand virtual.");
            Assert.Equal("Esta empresa aún no cuenta con stand virtual.", hint.Content);
            Assert.True(t.Host.Object("StandScan/ScanHint").IsVisibleInScene);
            return;
        }

        // Both documents of the scan list the products: each is held once.
        Assert.Equal(exhibitor.Products.Select(p => p.Name), controller.nameProdList);
        Assert.Equal(exhibitor.Products.Count, controller.prodcutsSpritesList.Count);
        Assert.Equal(ExpectedLabels(exhibitor), labels);
        var expectedMessage = exhibitor.Email.Contains('@') && exhibitor.Phone != "" ? null : "No hay contenido.";
        if (expectedMessage is not null) Assert.Equal(expectedMessage, message);

        t.Driver.SetStatus(TrackingStatus.Tracked);
        t.Driver.SetStatus(TrackingStatus.NoPose);
        if (exhibitor.StandPictureMissing)
        {
            Assert.Contains("Error de descarga: 404 Not Found", t.Info);
            Assert.Null(controller.virtualStandImg.Sprite);
            return;
        }
        Assert.True(t.Host.Object("StandCanvas").IsShown);
        Assert.NotNull(controller.virtualStandImg.Sprite);
        Assert.NotNull(controller.logoImage.Sprite);
        Assert.Equal("Ok", File.ReadAllText(t.Data("ServerMessage")));
    }

    /// <summary>The link-button rows the app makes for an exhibitor's links, in table order.</summary>
    private static List<string> ExpectedLabels(DemoExhibitor e)
    {
        var rows = new List<string>();
        if (e.UrlMap != "") rows.Add("Ubicación");
        if (e.UrlTwitter.Contains("twitter", StringComparison.Ordinal)) rows.Add("Twitter");
        if (e.UrlFacebook.Contains("facebook", StringComparison.Ordinal)) rows.Add("Facebook");
        if (e.UrlVideo != "") rows.Add("Video");
        if (e.UrlYouTube.Contains("youtube", StringComparison.Ordinal)) rows.Add("YouTube");
        if (e.UrlWeb != "") rows.Add("Sitio Web");
        if (e.Email.Contains('@')) rows.Add("Enviar Correo");
        if (e.Phone != "") rows.Add("Llamar");
        return rows;
    }

    private static void RunUntil(AppTestRuntime t, Func<bool> condition, string what)
    {
        if (!t.Host.RunRealTime(TimeSpan.FromSeconds(60), condition))
            throw new TimeoutException($"'{what}' did not come within 60 s.");
    }
}
