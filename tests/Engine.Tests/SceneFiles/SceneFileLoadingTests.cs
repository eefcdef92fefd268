/*
 * Loads scene files from a test runtime and checks the objects, field values, references and
 * bindings that come out. Fixture writes two scenes, an included part and two pictures and
 * registers this assembly's component types, which must be in place before a test loads index 0 or
 * 1. LoadImmediately swaps the scene within the call, whereas Load queues the request, and the
 * swap or its failure comes with the next frame step. Many expected values repeat those in the
 * Scene and Part texts, so both have to be changed together.
 */
using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Tests.Support;
using Feria.Engine.Ui;

namespace Feria.Engine.Tests.SceneFiles;

public class SceneFileLoadingTests
{
    /// <summary>
    /// Covers the kinds of values that the tests check. Panel refers to objects outside itself:
    /// Title is its own child and Manager comes from the included part, so its references can be
    /// resolved only once the objects of both files exist.
    /// </summary>
    private const string Scene = """
        {
          // Comments and trailing commas are allowed.
          "include": ["scan/part.json"],
          "objects": [
            {
              "name": "Canvas",
              "layer": "UI",
              "components": [ { "type": "Canvas", "SortOrder": 2 } ],
              "children": [
                {
                  "name": "Panel",
                  "position": [1, 2, 3],
                  "rotation": [0, 90, 0],
                  "scale": [2, 2, 2],
                  "components": [
                    {
                      "type": "Probe",
                      "Title": "Feria ñandú",
                      "Count": -3,
                      "Ratio": 0.25,
                      "Flag": true,
                      "Precise": 0.1,
                      "Big": 10000000000,
                      "Maybe": null,
                      "Kind": "Grid",
                      "Size": [10, 20],
                      "Where": [1.5, -2, 0],
                      "Turn": [0, 0, 90],
                      "Tint": "#FF000080",
                      "Icon": { "picture": "icons/map.png" },
                      "Picture": { "picture": "icons/map.png" },
                      "Look": { "texture": { "picture": "stand.jpg" }, "colour": "#00FF00" },
                      "Icons": [ { "picture": "icons/map.png", "border": [1, 2, 3, 1] }, { "picture": "stand.jpg", "border": 2 } ],
                      "Names": ["a", "b"],
                      "Numbers": [1, 2, 3],
                      "Target": { "ref": "Canvas/Panel/Title" },
                      "Text": { "ref": "Canvas/Panel/Title" },
                      "Controller": { "ref": "Manager", "component": "ProbeSub" },
                      "Pages": [ { "ref": "Manager" }, null, { "ref": "Canvas" } ],
                      "Labels": [ { "ref": "Canvas/Panel/Title" } ],
                      "Entries": [ { "targetName": "feria", "augmentation": { "ref": "Manager" } }, { "targetName": "none" } ],
                      "Heading": "property",
                    },
                    {
                      "type": "Button",
                      "onClick": [
                        { "target": "Canvas/Panel", "component": "Probe", "operation": "Plain" },
                        { "target": "Canvas/Panel", "component": "Probe", "operation": "Open", "arg": "https://feria.example/registro" },
                        { "target": "Canvas/Panel", "component": "Probe", "operation": "Toggle", "arg": false },
                        { "target": "Canvas/Panel", "component": "Probe", "operation": "Step", "arg": 2 },
                        { "target": "Canvas/Panel", "component": "Probe", "operation": "Scale", "arg": 1.5 },
                        { "target": "Manager", "component": "ProbeBase", "operation": "ToString" },
                      ]
                    },
                    { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Size": [0, 0] }
                  ],
                  "children": [
                    { "name": "Title", "shown": false, "components": [ { "type": "Label", "Content": "Hola", "FontSize": 36, "Alignment": "TopLeft" } ] }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The type is given here by its full name, while the Scene text uses short names; entries
    /// there reach this component both as ProbeSub and as ProbeBase.
    /// </summary>
    private const string Part = """
        { "objects": [ { "name": "Manager", "components": [ { "type": "Feria.Engine.Tests.SceneFiles.ProbeSub", "Label": "from part" } ] } ] }
        """;

    /// <summary>
    /// The pictures differ in size, 8 by 4 and 16 by 8, so a size tells which file a texture came
    /// from. Position in the build list gives the index: scan is 0 and qr is 1.
    /// </summary>
    private static TestRuntime Fixture()
    {
        var t = new TestRuntime();
        t.Runtime.Scenes.ComponentTypes.Register(typeof(Probe).Assembly);
        t.WriteBuildList("scan.scene.json", "qr.scene.json");
        t.WriteScene("scan.scene.json", Scene);
        t.WriteScene("scan/part.json", Part);
        t.WriteScene("qr.scene.json", """{ "objects": [ { "name": "QR", "components": [ { "type": "Probe", "Title": "qr" } ] } ] }""");
        t.WritePicture("icons/map.png", TestPictures.Png(8, 4));
        t.WritePicture("stand.jpg", TestPictures.Jpeg(16, 8));
        return t;
    }

    [Fact]
    public void Objects_get_their_names_places_visibility_and_layers()
    {
        using var t = Fixture();
        var scene = t.Runtime.Scenes.LoadImmediately(0);
        Assert.Same(scene, t.Runtime.CurrentScene);
        // The name is the file name without .scene.json.
        Assert.Equal("scan", scene.Name);
        Assert.Equal(0, scene.BuildIndex);
        // The file's own roots come before those of the included part, although the include is
        // written first.
        Assert.Equal(["Canvas", "Manager"], scene.Roots.Select(r => r.Name));
        var panel = scene.Find("Canvas/Panel")!;
        Assert.Equal(new Vector3(1, 2, 3), panel.Node.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), panel.Node.LocalScale);
        // The rotation is in degrees about x, y and z: 90 about y turns the x axis to negative z.
        // Near allows for rounding.
        Near.Equal(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, panel.Node.LocalRotation));
        Assert.Equal("UI", scene.Find("Canvas")!.Layer);
        // A layer is not inherited: Canvas is on UI, but its child names none and gets Default.
        Assert.Equal("Default", panel.Layer);
        var title = scene.Find("Canvas/Panel/Title")!;
        Assert.False(title.IsShown);
        Assert.Equal("Hola", title.Get<Label>()!.Content);
        Assert.Equal(TextAlignment.TopLeft, title.Get<Label>()!.Alignment);
        Assert.Equal(2, scene.FindOne<Canvas>()!.SortOrder);
    }

    [Fact]
    public void Component_fields_get_plain_values_pictures_materials_and_collections()
    {
        using var t = Fixture();
        var probe = t.Runtime.Scenes.LoadImmediately(0).Find("Canvas/Panel")!.Get<Probe>()!;
        Assert.Equal("Feria ñandú", probe.Title);
        Assert.Equal(-3, probe.Count);
        Assert.Equal(0.25f, probe.Ratio);
        Assert.True(probe.Flag);
        Assert.Equal(0.1, probe.Precise);
        Assert.Equal(10000000000L, probe.Big);
        // The field starts at 7, so null here proves that the file's null was written.
        Assert.Null(probe.Maybe);
        Assert.Equal(LayoutKind.Grid, probe.Kind);
        Assert.Equal(new Vector2(10, 20), probe.Size);
        Assert.Equal(new Vector3(1.5f, -2, 0), probe.Where);
        // 90 degrees about z carry the x axis onto the y axis.
        Near.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, probe.Turn));
        // The last pair of digits is alpha: hexadecimal 80 is 128, which gives 128 / 255, about
        // 0.5.
        Assert.Equal(new Colour(1, 0, 0, 128 / 255f), probe.Tint);
        Assert.Equal("property", probe.Heading);
        Assert.Equal((8, 4), (probe.Icon!.Texture.Width, probe.Icon.Texture.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), probe.Icon.Pivot);
        Assert.Equal("map", probe.Picture!.Name);
        // A picture is decoded once and shared by every value that names it.
        Assert.Same(probe.Picture, probe.Icon.Texture);
        Assert.Equal((16, 8), (probe.Look!.MainTexture!.Width, probe.Look.MainTexture.Height));
        // Four numbers set the sides one by one, and a single 2 stands for all four sides.
        Assert.Equal([new SliceBorder(1, 2, 3, 1), SliceBorder.All(2)], probe.Icons.Select(i => i.Border));
        Assert.True(probe.Icon.Border.IsNone);
        Assert.Equal(new Colour(0, 1, 0), probe.Look.Colour);
        Assert.Equal(["map", "stand"], probe.Icons.Select(i => i.Texture.Name));
        Assert.Equal(["a", "b"], probe.Names);
        Assert.Equal([1, 2, 3], probe.Numbers);
    }

    [Fact]
    public void References_reach_objects_and_components_across_parts_also_in_arrays_and_records()
    {
        using var t = Fixture();
        var scene = t.Runtime.Scenes.LoadImmediately(0);
        var probe = scene.Find("Canvas/Panel")!.Get<Probe>()!;
        var title = scene.Find("Canvas/Panel/Title")!;
        var manager = scene.Find("Manager")!;
        Assert.Same(title, probe.Target);
        Assert.Same(title.Get<Label>(), probe.Text);
        // The field is declared as ProbeBase, and the component found for it is of the subclass.
        Assert.Same(manager.Get<ProbeSub>(), probe.Controller);
        Assert.Equal("from part", probe.Controller!.Label);
        // The null entry keeps its place, so the array has three elements and not two.
        Assert.Equal([manager, null, scene.Find("Canvas")], probe.Pages);
        Assert.Same(title.Get<Label>(), Assert.Single(probe.Labels));
        Assert.Equal(["feria", "none"], probe.Entries.Select(e => e.targetName));
        Assert.Same(manager, probe.Entries[0].augmentation);
        // A key left out of a record leaves the field at its initial value.
        Assert.Null(probe.Entries[1].augmentation);
        Assert.Same(scene.FindOne<ProbeBase>(), scene.FindOne<ProbeSub>());
    }

    [Fact]
    public void Button_bindings_call_their_operations_with_their_arguments_in_order()
    {
        using var t = Fixture();
        t.Runtime.Scenes.LoadImmediately(0);
        var probe = t.Host.Object("Canvas/Panel").Get<Probe>()!;
        t.Host.Press("Canvas/Panel");
        Assert.Equal(["plain", "open https://feria.example/registro", "toggle False", "step 2", "scale 1.5"], probe.Calls);
        // The sixth binding calls ToString on Manager, which adds nothing to Calls; that is why
        // six bindings give five lines.
        Assert.Equal(6, t.Host.Object("Canvas/Panel").Get<Button>()!.Bindings.Count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_scene_by_name_replaces_the_current_one_at_the_end_of_the_frame()
    {
        using var t = Fixture();
        var scan = t.Runtime.Scenes.LoadImmediately(0);
        var probe = scan.Find("Canvas/Panel")!.Get<Probe>()!;
        t.Host.Step();
        Assert.True(probe.HasStarted);
        t.Runtime.Scenes.Load("qr");
        // Load has only queued the change: the old scene and its components stay in use until the
        // next step.
        Assert.Same(scan, t.Runtime.CurrentScene);
        Assert.False(probe.IsRemoved);
        t.Host.Step();
        Assert.True(probe.IsRemoved);
        Assert.True(scan.IsUnloaded);
        Assert.Equal("qr", t.Host.Scene.Name);
        Assert.Equal(1, t.Host.Scene.BuildIndex);
        Assert.Equal("qr", t.Host.Scene.FindOne<Probe>()!.Title);
        // Both the short name and the full file name find a scene.
        t.Runtime.Scenes.Load("scan.scene.json");
        t.Host.Step();
        Assert.Equal(0, t.Host.Scene.BuildIndex);
        Assert.Equal(1, t.Runtime.Scenes.IndexOf("qr"));
    }

    [Fact]
    public void Loading_the_current_scene_again_gives_fresh_components()
    {
        using var t = Fixture();
        var first = t.Runtime.Scenes.LoadImmediately(0).FindOne<Probe>()!;
        // A mark on the old component: it would show in the second one if the reload kept or
        // copied its values instead of taking them from the file again.
        first.Title = "changed";
        t.Runtime.Scenes.Load(0);
        t.Host.Step();
        var second = t.Host.Scene.FindOne<Probe>()!;
        Assert.NotSame(first, second);
        Assert.Equal("Feria ñandú", second.Title);
    }

    [Fact]
    public void A_load_at_the_end_of_the_frame_that_fails_is_logged_and_keeps_the_current_scene()
    {
        using var t = Fixture();
        var scan = t.Runtime.Scenes.LoadImmediately(0);
        // Written after the first load, so the scene already running is not touched by it. Load
        // itself does not throw; the broken JSON shows up as a logged error in the step.
        t.WriteScene("qr.scene.json", "{ broken");
        t.Runtime.Scenes.Load(1);
        t.Host.Step();
        Assert.Same(scan, t.Runtime.CurrentScene);
        Assert.Contains(t.Errors, e => e.Contains("qr.scene.json: not valid JSON"));
    }
}
