using Feria.App.Content;
using Feria.App.Tests.Support;
using Feria.App.Tracking;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Engine.Scenes;
using Feria.TestContentServer;

namespace Feria.App.Tests.Tracking;

/// <summary>
/// The real scan scene on the headless host, talking to a test content service on 127.0.0.1. Frames run in real
/// time while the scene waits for the network, so that frame time and the service's answers keep pace.
/// </summary>
public sealed class ScanScene : IAsyncDisposable
{
    private ScanScene(AppTestRuntime t, ContentServer service)
    {
        T = t;
        Service = service;
    }

    public AppTestRuntime T { get; }

    public ContentServer Service { get; }

    public Scene Scene => T.Scene;

    public CloudContentManager Controller => Scene.FindOne<CloudContentManager>(includeHidden: true)!;

    public CloudRecognition Recognition => Scene.FindOne<CloudRecognition>(includeHidden: true)!;

    public CloudTrackableEventHandler Handler => Scene.FindOne<CloudTrackableEventHandler>(includeHidden: true)!;

    public ImageTarget Template => T.Host.Object("ImageTarget").Get<ImageTarget>()!;

    /// <summary>Loads scene 0; <paramref name="beforeStart"/> may change the scene before its start hooks run.</summary>
    public static async Task<ScanScene> StartAsync(Action<Scene>? beforeStart = null)
    {
        AppTestRuntime.ResetStatics();
        var t = new AppTestRuntime(frameTime: 1.0 / 60);
        var service = await ContentServer.StartAsync();
        ContentServiceAddress.Set(t.Runtime, service.BaseAddress);
        var scene = t.Runtime.Scenes.LoadImmediately(0);
        beforeStart?.Invoke(scene);
        var scan = new ScanScene(t, service);
        scan.RunUntil(() => scan.Recognition.IsOn, "cloud recognition switched on");
        return scan;
    }

    /// <summary>Runs frames in real time until <paramref name="condition"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 60)
    {
        if (!T.Host.RunRealTime(TimeSpan.FromSeconds(seconds), condition))
            throw new TimeoutException($"'{what}' did not come within {seconds} s.");
    }

    /// <summary>Runs frames in real time for <paramref name="seconds"/>.</summary>
    public void RunFor(double seconds) => T.Host.RunRealTime(TimeSpan.FromSeconds(seconds));

    /// <summary>Runs until no routine is left in the scene: every exchange and download has ended.</summary>
    public void RunUntilIdle() => RunUntil(() => Scene.Routines.Count == 0, "the end of every routine");

    public void TapToScan() => T.Host.Press("StandScan/ScanHint");

    public CloudSearchResult Recognise(string name, string id, string? metadata, int rating = 3)
    {
        var result = T.Driver.Result(name, id, metadata, rating);
        if (!T.Driver.Recognise(result)) throw new InvalidOperationException($"The recognition of '{name}' was not delivered.");
        return result;
    }

    public void Status(TrackingStatus status, StatusDetail detail = StatusDetail.None) => T.Driver.SetStatus(status, detail);

    /// <summary>How many documents were handed to the stand controller: one "Received: " line each.</summary>
    public int DocumentsReceived => T.Info.Count(l => l.StartsWith("Received: ", StringComparison.Ordinal));

    public List<SceneObject> LinkButtons =>
        T.Host.Object("StandCanvas/LinkButtons").Children.Where(c => c.Name == "ButtonSN(Clone)" && !c.IsRemoved).ToList();

    public string TargetInfo => T.Host.Object("TrackingCanvas/TargetInfo/Text").Get<Engine.Ui.Label>()!.Content;

    /// <summary>Serves an exhibitor with a stand picture, a logo, two products and six links; returns its document.</summary>
    public string ServeExhibitor(string id, bool standPictureMissing = false) =>
        Exhibitor.Serve(Service, id, standPictureMissing: standPictureMissing).Document;

    public async ValueTask DisposeAsync()
    {
        T.Dispose();
        await Service.DisposeAsync();
    }
}
