using Feria.Ar.Camera;
using Feria.Ar.Tracking;
using Feria.TestContentServer;

namespace Feria.App.Tests.Tracking;

/// <summary>
/// On the real scan scene with a content service on 127.0.0.1: a new result switches cloud recognition off, and it
/// stays off until the newly assigned target is lost; neither a new result nor a reset handles a loss twice.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class RecognitionAfterResultTests
{
    // The first exhibitor's stand is delivered, then its logo is tracked and lost with status limited: recognition is on.
    private static async Task<ScanScene> FirstStandLostInLimited()
    {
        var scan = await ScanScene.StartAsync();
        scan.ServeExhibitor("c-21");
        scan.ServeExhibitor("p-22");
        scan.TapToScan();
        scan.Recognise("Café Olé", "c-21", "m");
        scan.RunUntil(() => scan.LinkButtons.Count == 6, "the link buttons");
        scan.RunUntilIdle();
        scan.Status(TrackingStatus.Tracked);
        scan.Status(TrackingStatus.Limited, StatusDetail.OutOfView);
        Assert.True(scan.Recognition.IsOn);
        return scan;
    }

    [Fact]
    public async Task A_result_while_the_previous_target_is_limited_keeps_recognition_off_until_the_new_target_is_lost()
    {
        await using var scan = await FirstStandLostInLimited();
        scan.Service.ClearExchanges();
        var before = scan.T.Info.Count;

        var result = scan.Recognise("Panadería Sol", "p-22", "s");

        // Exactly what the result's handling lists, up to the hand-over to the cloud content manager.
        Assert.Equal(
        [
            "<color=blue>OnNewSearchResult(): </color>Panadería Sol",
            "MetaData: s", "TargetName: Panadería Sol", "Pointer: " + result.NativeHandle, "TrackingRating: 3", "UniqueTargetId: p-22",
            "<color=blue>OnStateChanged(): </color>False",
            "<color=blue>HandleSearchResult(): </color>Panadería Sol",
        ], scan.T.Info[before..].Take(8));
        var handling = scan.T.Info[before..];
        Assert.DoesNotContain(handling, l => l.StartsWith("Trackable ", StringComparison.Ordinal) || l.Contains("OnTrackingLost()") || l.EndsWith("True", StringComparison.Ordinal));
        Assert.False(scan.Recognition.IsOn);
        Assert.Equal(("Panadería Sol", TrackingStatus.NoPose), (scan.Template.Name, scan.Template.Status));

        // A second result 0.6 s later is not delivered: recognition is off.
        scan.RunFor(0.6);
        Assert.False(scan.T.Driver.Recognise(scan.T.Driver.Result("Panadería Sol", "p-22", "s", 3)));
        scan.RunUntilIdle();
        Assert.Equal(2, scan.Service.To(ContentServer.TargetPath).Count);
        Assert.Equal(2, scan.Service.To(ContentServer.DocumentPath).Count);

        // Found, it stays off; lost, it goes on again, the loss handled under the new target's name.
        scan.Status(TrackingStatus.Tracked);
        Assert.False(scan.Recognition.IsOn);
        scan.Status(TrackingStatus.Limited, StatusDetail.OutOfView);
        Assert.True(scan.Recognition.IsOn);
        Assert.Contains("Trackable Lost Panadería Sol LIMITED -- OUT_OF_VIEW", scan.T.Info[before..]);
    }

    [Theory]
    [InlineData(TrackingStatus.Tracked)]
    [InlineData(TrackingStatus.Limited)]
    public async Task A_reset_handles_the_loss_once(TrackingStatus status)
    {
        await using var scan = await FirstStandLostInLimited();
        scan.Status(status);
        var before = scan.T.Info.Count;

        scan.Handler.OnReset();
        scan.T.Host.Step();

        var handling = scan.T.Info[before..];
        Assert.Equal("<color=blue>OnReset()</color>", handling[0]);
        Assert.Equal("<color=blue>OnTrackingLost()</color>", handling[1]);
        Assert.Equal("Trackable Lost Café Olé " + status.LogName() + " -- NONE", handling[2]);
        Assert.Single(handling, l => l.Contains("OnTrackingLost()"));
        Assert.Single(handling, l => l.StartsWith("Trackable ", StringComparison.Ordinal));
        Assert.Equal(status == TrackingStatus.Tracked ? 1 : 0, handling.Count(l => l == "<color=blue>OnStateChanged(): </color>True"));
        Assert.True(scan.Recognition.IsOn);
        Assert.Empty(ArCamera.TrackerOf(scan.Scene)!.TargetSearch.EnabledTargets);
        Assert.Equal(TrackingStatus.NoPose, scan.Template.Status);
    }
}
