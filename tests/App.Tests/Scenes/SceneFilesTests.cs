/*
 * Checks the scenes of the build list as they load from the test runtime, with most of the detail
 * on the stand scan scene. The constructor resets the app's statics and makes a runtime, the tests
 * load scenes through it, and Dispose releases it. Errors gathered by the runtime count as
 * failures even when a load returns normally.
 */
using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.Engine.Graphics;
using Feria.Engine.Ui;

namespace Feria.App.Tests.Scenes;

/// <summary>
/// Membership in the collection keeps xUnit from running these tests in parallel with others of the
/// same collection, which matters because they reset and use shared static state.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class SceneFilesTests : IDisposable
{
    private readonly AppTestRuntime _t;

    public SceneFilesTests()
    {
        // Statics outlive a test instance, so they are reset before the new runtime can read
        // values left by an earlier test.
        AppTestRuntime.ResetStatics();
        _t = new AppTestRuntime();
    }

    /// <summary>
    /// Builds a short-lived runtime just to count the scenes. With a list of three scenes it yields
    /// 0, 1 and 2, so a scene added to the list is covered without editing the test.
    /// </summary>
    public static TheoryData<int> BuildIndexes()
    {
        using var t = new AppTestRuntime();
        return new TheoryData<int>(Enumerable.Range(0, t.Runtime.Scenes.BuildList.Count));
    }

    [Theory]
    [MemberData(nameof(BuildIndexes))]
    public void Every_scene_of_the_build_list_loads_and_runs_frames_without_failures(int buildIndex)
    {
        var scene = _t.Runtime.Scenes.LoadImmediately(buildIndex);
        Assert.Equal(buildIndex, scene.BuildIndex);
        _t.Host.Step(3);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void The_scan_scene_gives_the_stand_controller_every_reference_it_uses()
    {
        var actions = _t.LoadScanScene();
        Assert.Empty(_t.Errors);
        foreach (var field in typeof(Actions).GetFields())
        {
            // Static fields and these three names are exempt from the check. A new public
            // reference field on Actions must be set by the scene or be added here.
            if (field.IsStatic || field.Name is "itemData" or "arCamera" or "defaultImage") continue;
            Assert.True(field.GetValue(actions) is not null, $"{field.Name} is not set by the scene");
        }
        Assert.Equal(8, actions.icons.Length);
        Assert.All(actions.icons, icon => Assert.NotNull(icon));
        Assert.NotNull(actions.ImageD.Get<MeshRenderer>());
        Assert.NotNull(actions.ImageDC.Get<MeshRenderer>());
        Assert.NotNull(actions.loader.Get<Image>());
        // The link-button template: an image, a button, and a text as the first child of its first child.
        Assert.Equal("ButtonSN", actions.btnTest.Name);
        Assert.NotNull(actions.btnTest.Get<Image>());
        Assert.NotNull(actions.btnTest.Get<Button>());
        Assert.NotNull(actions.btnTest.Child(0).Child(0).Get<Label>());
        Assert.Empty(actions.btnTest.Get<Button>()!.Bindings);
        // The gallery starts closed, the preview hidden.
        Assert.False(actions.screenProducts.IsShown);
        Assert.False(actions.bgPreview.IsShown);
    }

    [Theory]
    [InlineData("StandScan")]
    [InlineData("StandCanvas")]
    [InlineData("StandGallery")]
    [InlineData("StandPreview")]
    [InlineData("StandMessages")]
    public void Every_piece_of_the_stand_interface_lies_on_the_portrait_screen(string canvas)
    {
        var a = _t.LoadScanScene();
        a.countBtnMap = 1;
        var data = StandDocuments.Data("", StandDocuments.Product("", "Uno"));
        data["urlImageStand"] = "";
        data["urlLogo"] = "";
        a.ReadJson(StandDocuments.Text(data));
        // Hidden rectangles are included, so panels that start closed must fit the screen too.
        var rects = _t.Scene.Find(canvas)!.GetUnder<UiRect>(includeHidden: true);
        Assert.NotEmpty(rects);
        foreach (var rect in rects)
        {
            var area = rect.Area;
            Assert.True(area.X >= 0 && area.Y >= 0 && area.X + area.Width <= ScreenMetrics.ReferenceWidth && area.Y + area.Height <= ScreenMetrics.ReferenceHeight,
                $"{rect.Owner.Path} at {area} leaves the 1080 x 1920 screen");
        }
    }

    public void Dispose() => _t.Dispose();
}
