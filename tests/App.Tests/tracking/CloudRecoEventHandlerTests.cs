/*
 * Follows a cloud recognition result from its arrival to the log, the template, the status icons
 * and the lookups it starts. A result switches recognition off, and finding the target and losing
 * it again switches it back on, so tests that recognise twice pass through Tracked and then
 * NoPose. Log checks count the lines before the result and skip them, which keeps start-up
 * messages out of the comparison.
 */
using Feria.Ar.Tracking;
using Feria.Engine.Ui;
using Feria.TestContentServer;

namespace Feria.App.Tests.Tracking;

/// <summary>The cloud recognition handler on the real scan scene.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class CloudRecoEventHandlerTests
{
    /// <summary>
    /// The test runs no frames of its own, so the two log lines must already be there when
    /// StartAsync completes.
    /// </summary>
    [Fact]
    public async Task At_start_recognition_is_ready_and_on_and_says_so()
    {
        await using var scan = await ScanScene.StartAsync();

        Assert.Contains("Cloud Reco initialized successfully.", scan.T.Info);
        Assert.Contains("<color=blue>OnStateChanged(): </color>True", scan.T.Info);
        Assert.False(scan.T.Host.Object("TrackingCanvas/CloudActivity").Get<Image>()!.Enabled);
    }

    [Fact]
    public async Task A_result_with_empty_metadata_logs_its_five_lines_and_is_tracked_by_the_template()
    {
        await using var scan = await ScanScene.StartAsync();
        // Marks where the start-up lines end, so the lines compared below begin with those of this
        // result.
        var before = scan.T.Info.Count;

        var result = scan.Recognise("Café Olé", "c-11", metadata: "", rating: 4);

        // The order is pinned as well as the text: the details of the result come first and the
        // switch to off comes after them.
        Assert.Equal(
        [
            "<color=blue>OnNewSearchResult(): </color>Café Olé",
            "MetaData: ",
            "TargetName: Café Olé",
            "Pointer: " + result.NativeHandle,
            "TrackingRating: 4",
            "UniqueTargetId: c-11",
            "<color=blue>OnStateChanged(): </color>False",
        ], scan.T.Info.Skip(before).Take(7));
        Assert.Equal("Café Olé", scan.Template.Name);
        Assert.Same(result, scan.Template.Result);
        Assert.True(scan.Controller.erarseLst);
        Assert.Equal(0, scan.Controller.countBtnMap);
        Assert.False(scan.Recognition.IsOn);
        // Two lookups for a result with metadata, even empty.
        scan.RunUntil(() => scan.Service.To(ContentServer.TargetPath).Count == 2, "two posts");
    }

    [Fact]
    public async Task A_result_without_metadata_starts_one_lookup_after_the_template_got_it()
    {
        await using var scan = await ScanScene.StartAsync();
        var before = scan.T.Info.Count;

        scan.Recognise("Sin", "c-12", metadata: null, rating: 0);

        var lines = scan.T.Info.Skip(before).ToList();
        // Index 0 is the line with the target's name, so this message stands where a result with
        // metadata logs its "MetaData: " line.
        Assert.Equal("Target metadata not available.", lines[1]);
        // The template's handler passed the result on by name: the information label shows it.
        Assert.Contains(lines, l => l.StartsWith("<color=blue>HandleSearchResult(): </color>Sin", StringComparison.Ordinal));
        Assert.StartsWith("Name: Sin\n", scan.TargetInfo, StringComparison.Ordinal);
        scan.RunUntil(() => scan.DocumentsReceived == 1, "the document");
        // The first lookup is already complete here; another 0.3 s gives a wrongly started second
        // one time to post.
        scan.RunFor(0.3);
        Assert.Single(scan.Service.To(ContentServer.TargetPath));
    }

    [Fact]
    public async Task The_idle_icon_is_grey_while_recognition_is_off_and_white_when_it_is_on_again()
    {
        await using var scan = await ScanScene.StartAsync();
        var idle = scan.T.Host.Object("TrackingCanvas/CloudIdle").Get<Image>()!;
        var whiteAtStart = idle.Tint;

        scan.Recognise("Café Olé", "c-13", metadata: null);
        // A frame is run before each reading so that the icon can take on the current state of
        // recognition.
        scan.T.Host.Step();
        var afterResult = idle.Tint;
        // Finding the target must leave the icon grey; the later loss is what turns it white.
        scan.Status(TrackingStatus.Tracked);
        scan.T.Host.Step();
        var whileTracked = idle.Tint;
        scan.Status(TrackingStatus.NoPose);
        scan.T.Host.Step();

        Assert.Equal(Colour.White, whiteAtStart);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f, 1f), afterResult);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f, 1f), whileTracked);
        Assert.Equal(Colour.White, idle.Tint);
    }

    [Fact]
    public async Task The_activity_icon_shows_while_a_recognition_request_is_in_flight()
    {
        await using var scan = await ScanScene.StartAsync();
        var activity = scan.T.Host.Object("TrackingCanvas/CloudActivity").Get<Image>()!;

        // The result is held back for 0.2 s, which leaves a span in which the request is pending
        // and the icon can be observed.
        scan.T.Driver.Recognise(scan.T.Driver.Result("Café Olé", "c-14", null, 3), requestSeconds: 0.2);
        scan.T.Host.Step();
        var inFlight = activity.Enabled;
        // The condition does work as well as testing: it calls PlayDue on each check so that the
        // driver can deliver the result once it is due. Without that call the wait would depend on
        // something else playing it.
        scan.RunUntil(() => { scan.T.Driver.PlayDue(); return scan.Template.Name == "Café Olé"; }, "the delayed result");
        scan.T.Host.Step();

        Assert.True(inFlight);
        Assert.False(activity.Enabled);
    }

    [Fact]
    public async Task The_same_logo_again_after_it_was_lost_runs_the_whole_sequence_again()
    {
        await using var scan = await ScanScene.StartAsync();
        scan.ServeExhibitor("c-15");
        scan.TapToScan();
        scan.Recognise("Café Olé", "c-15", "m");
        scan.RunUntil(() => scan.LinkButtons.Count == 6, "the link buttons");
        scan.RunUntilIdle();
        // A marker for the erase step: if the second recognition merely added to the list, this
        // entry would still be there at the end.
        scan.Controller.idProdList.Add("left over");
        scan.Status(TrackingStatus.Tracked);
        scan.Status(TrackingStatus.NoPose);

        scan.Recognise("Café Olé", "c-15", "m");
        // Read straight after the result, before the waits below run the frames that empty and
        // refill the lists.
        var erasing = scan.Controller.erarseLst;
        scan.RunUntil(() => scan.DocumentsReceived == 4, "two more documents");
        scan.RunUntilIdle();

        Assert.True(erasing);
        // Two recognitions with metadata give 2 x 2 = 4 posts. The buttons stay at six and not
        // twelve, so the earlier set was replaced.
        Assert.Equal(4, scan.Service.To(ContentServer.TargetPath).Count);
        Assert.Equal(6, scan.LinkButtons.Count);
        // The lists were emptied by the erase request and filled again by the second recognition, each product once.
        Assert.Equal(["p1", "p2"], scan.Controller.idProdList);
        Assert.Equal(2, scan.Controller.prodcutsSpritesList.Count);
    }
}
