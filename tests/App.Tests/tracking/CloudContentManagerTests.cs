/*
 * Checks what CloudContentManager does with a recognised target: it writes the information label
 * and moves the augmentation paired with the target's name under ImageTarget. Tests that need
 * augmentations build them in the StartAsync callback and assign the name pairs there, so the
 * pairs exist before the first result. A second result needs recognition switched on again, so
 * LoseAfterTracking runs between two recognitions.
 */
using System.Numerics;
using Feria.App.Tracking;
using Feria.Ar.Tracking;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;

namespace Feria.App.Tests.Tracking;

/// <summary>The target-information label and the augmentations of the cloud content manager, on the real scan scene.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class CloudContentManagerTests
{
    /// <summary>
    /// A rating of n gives n filled stars and 5 - n hollow ones, so 3 shows ★★★☆☆. Null and empty
    /// metadata both read "No" on the label, although the recognition handler treats an empty
    /// string as metadata when it decides on lookups.
    /// </summary>
    [Theory]
    [InlineData(0, "m", "Name: Logo\nRating: ☆☆☆☆☆\nMetaData: m\nTarget Id: t-0")]
    [InlineData(1, null, "Name: Logo\nRating: ★☆☆☆☆\nMetaData: No\nTarget Id: t-1")]
    [InlineData(3, "", "Name: Logo\nRating: ★★★☆☆\nMetaData: No\nTarget Id: t-3")]
    [InlineData(5, "stand 7", "Name: Logo\nRating: ★★★★★\nMetaData: stand 7\nTarget Id: t-5")]
    public async Task The_label_shows_name_star_rating_metadata_and_identifier(int rating, string? metadata, string text)
    {
        await using var scan = await ScanScene.StartAsync();

        scan.Recognise("Logo", $"t-{rating}", metadata, rating);

        Assert.Equal(text, scan.TargetInfo);
    }

    [Fact]
    public async Task Augmentations_move_between_targets_and_go_back_where_they_came_from()
    {
        SceneObject a = null!, b = null!, holder = null!;
        await using var scan = await ScanScene.StartAsync(scene =>
        {
            holder = scene.Create("Augmentations");
            a = Augmentation(scene, holder, "AugA");
            b = Augmentation(scene, holder, "AugB");
            var controller = scene.FindOne<CloudContentManager>(includeHidden: true)!;
            controller.AugmentationObjects = [new() { targetName = "Uno", augmentation = a }, new() { targetName = "Dos", augmentation = b }];
        });
        var target = scan.T.Host.Object("ImageTarget");

        scan.Recognise("Uno", "1", null);
        // The values are taken now because recognising "Dos" moves this augmentation away again.
        var first = (a.Parent, a.Layer, a.Node.LocalPosition, a.Node.LocalScale);
        LoseAfterTracking(scan);
        scan.Recognise("Dos", "2", null);

        // The augmentation was made at (5, 0, 0) on layer UI, so zero and Default show that
        // attaching it moved it onto the target and changed its layer.
        Assert.Equal((target, "Default", Vector3.Zero, Vector3.One), first);
        // Going back restores the holder as parent and the layer UI. The local position is
        // expected at zero, not at the (5, 0, 0) it had before it was first attached.
        Assert.Equal((holder, "UI", Vector3.Zero, Vector3.One), (a.Parent, a.Layer, a.Node.LocalPosition, a.Node.LocalScale));
        // The renderer was created disabled, so being enabled here shows that it was switched on
        // and stays on after the return.
        Assert.True(a.Get<MeshRenderer>()!.Enabled);
        Assert.Equal((target, "Default", Vector3.Zero, Vector3.One), (b.Parent, b.Layer, b.Node.LocalPosition, b.Node.LocalScale));
        Assert.Same(b, scan.Controller.CurrentAugmentation);
        Assert.Contains("key: Dos", scan.T.Info);
        Assert.Contains("value: AugB", scan.T.Info);
    }

    [Fact]
    public async Task The_same_target_twice_only_rewrites_the_label()
    {
        SceneObject a = null!;
        await using var scan = await ScanScene.StartAsync(scene =>
        {
            a = Augmentation(scene, scene.Create("Augmentations"), "AugA");
            scene.FindOne<CloudContentManager>(includeHidden: true)!.AugmentationObjects = [new() { targetName = "Uno", augmentation = a }];
        });
        scan.Recognise("Uno", "1", null, rating: 1);
        // This scale is a marker: placing the augmentation afresh with scale one would wipe it
        // out, while a mere label update leaves it alone.
        a.Node.LocalScale = new Vector3(2, 2, 2);
        LoseAfterTracking(scan);

        scan.Recognise("Uno", "1", "otra", rating: 2);

        Assert.Equal(new Vector3(2, 2, 2), a.Node.LocalScale);
        Assert.Equal("Name: Uno\nRating: ★★☆☆☆\nMetaData: otra\nTarget Id: 1", scan.TargetInfo);
    }

    [Fact]
    public async Task A_name_without_an_augmentation_leaves_the_scene_as_it_was()
    {
        await using var scan = await ScanScene.StartAsync();
        // Copied to a list so that the comparison is with the children as they were before the
        // result.
        var children = scan.T.Host.Object("ImageTarget").Children.ToList();

        scan.Recognise("Nadie", "9", null);

        Assert.Equal(children, scan.T.Host.Object("ImageTarget").Children);
        Assert.Null(scan.Controller.CurrentAugmentation);
        // The lookup by name did run; the missing "key: " line shows that it matched nothing.
        Assert.Contains("<color=blue>GetValuefromDictionary() called.</color>", scan.T.Info);
        Assert.DoesNotContain(scan.T.Info, l => l.StartsWith("key: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Show_target_info_leaves_the_panel_as_the_scene_made_it()
    {
        await using var scan = await ScanScene.StartAsync();
        var panel = scan.T.Host.Object("TrackingCanvas/TargetInfo");
        // The starting state is read rather than assumed, and its opposite is requested, so a call
        // that obeyed its argument would fail the test whichever way the scene starts.
        var shown = panel.IsShown;

        scan.Controller.ShowTargetInfo(!shown);

        Assert.Equal(shown, panel.IsShown);
    }

    [Fact]
    public async Task A_missing_dictionary_is_logged_and_finds_nothing()
    {
        await using var scan = await ScanScene.StartAsync();

        Assert.Null(scan.Controller.GetValuefromDictionary(null, "x"));
        Assert.Equal("dictionary is null", scan.T.Info[^1]);
    }

    /// <summary>
    /// Builds an augmentation whose position, layer and renderer all differ from what attaching
    /// should give, so each of those changes can be seen in the tests.
    /// </summary>
    private static SceneObject Augmentation(Scene scene, SceneObject parent, string name)
    {
        var augmentation = scene.Create(name, parent);
        augmentation.Node.LocalPosition = new Vector3(5, 0, 0);
        augmentation.Layer = "UI";
        augmentation.Add<MeshRenderer>().Enabled = false;
        return augmentation;
    }

    // Recognition is switched on again only by a loss after the target was found.
    private static void LoseAfterTracking(ScanScene scan)
    {
        // The order matters: a loss without a preceding find would leave recognition off, and the
        // next result could not follow.
        scan.Status(TrackingStatus.Tracked);
        scan.Status(TrackingStatus.NoPose);
    }
}
