/*
 * Checks what Scene.Copy duplicates, what it redirects and what it leaves shared. Many tests start
 * from a template whose Holder component refers to objects inside and outside the template; the
 * others build a smaller template for buttons, materials or placement. A test copies the template,
 * then compares the copy with the template, often changing one to show that the other stays as it
 * was. Components start only when the host steps a frame, so tests about starting or removal call
 * Step at fixed points.
 */
using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Tests.Support;
using Feria.Engine.Ui;

namespace Feria.Engine.Tests.Scenes;

public class TemplateCopyTests
{
    /// <summary>
    /// Has one member for each kind of value the copy must handle: references, a label component,
    /// an array, a list, a dictionary, plain values and a property.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public Label? InsideLabel;
        public SceneObject[] Objects = [];
        public List<string> Names = [];
        public int[] Numbers = [];
        /// <summary>
        /// The comparer ignores case, and a test looks up "TEXT" after storing "text", so the
        /// copied dictionary must keep the comparer as well as the entries.
        /// </summary>
        public Dictionary<string, SceneObject> ByName = new(StringComparer.OrdinalIgnoreCase);
        public string Text = "";
        public int Starts;
        public SceneObject? Property { get; set; }

        protected internal override void OnStart() => Starts++;
    }

    private sealed class Clicks : Component
    {
        public readonly List<string> Pressed = [];

        /// <summary>
        /// Adds the owner's path, so a test can tell whether the template's component or the copy's
        /// received the call.
        /// </summary>
        public void Record(string what) => Pressed.Add(what + " on " + Owner.Path);
    }

    /// <summary>
    /// Returns before any frame is stepped, so the Holder's OnStart has not run yet. The template
    /// lies under "Templates", while "Elsewhere" is a separate root and so counts as outside the
    /// copied part.
    /// </summary>
    private static (TestRuntime T, Scene Scene, SceneObject Template, SceneObject Elsewhere) Fixture()
    {
        var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var elsewhere = scene.Create("Elsewhere");
        var template = scene.Create("Button", scene.Create("Templates"));
        var child = scene.Create("Text", template);
        var label = child.Add<Label>();
        label.Content = "Mapa";
        var holder = template.Add<Holder>();
        holder.Inside = child;
        holder.Outside = elsewhere;
        holder.InsideLabel = label;
        holder.Objects = [child, elsewhere];
        holder.Names = ["a"];
        holder.Numbers = [1, 2];
        holder.ByName["text"] = child;
        holder.Text = "template";
        holder.Property = child;
        return (t, scene, template, elsewhere);
    }

    [Fact]
    public void The_copy_is_named_with_clone_and_its_children_keep_their_names()
    {
        var (t, scene, template, _) = Fixture();
        using var _t = t;
        var parent = scene.Create("Content");
        var copy = scene.Copy(template, parent);
        Assert.Equal("Button(Clone)", copy.Name);
        Assert.Equal("Content/Button(Clone)/Text", copy.Child(0).Path);
        Assert.Same(copy, scene.Find("Content/Button(Clone)"));
        // The suffix is added on each copy, even when the name already ends with it.
        Assert.Equal("Button(Clone)(Clone)", scene.Copy(copy, parent).Name);
        Assert.Equal("Button", template.Name);
    }

    [Fact]
    public void References_into_the_template_point_into_the_copy_and_others_stay()
    {
        var (t, scene, template, elsewhere) = Fixture();
        using var _t = t;
        var copy = scene.Copy(template, scene.Create("Content"));
        var original = template.Get<Holder>()!;
        var copied = copy.Get<Holder>()!;
        Assert.NotSame(original, copied);
        Assert.Same(copy, copied.Owner);
        Assert.Same(copy.Child(0), copied.Inside);
        Assert.Same(copy.Child(0), copied.Property);
        Assert.Same(copy.Child(0).Get<Label>(), copied.InsideLabel);
        Assert.Same(elsewhere, copied.Outside);
        // References in an array are redirected one by one: the first element lies inside the
        // template and changes, the second lies outside and stays.
        Assert.Equal([copy.Child(0), elsewhere], copied.Objects);
        Assert.Same(copy.Child(0), copied.ByName["TEXT"]);
        Assert.Equal("template", copied.Text);
        Assert.Equal("Mapa", copy.Child(0).Get<Label>()!.Content);
        // The template is untouched.
        Assert.Same(template.Child(0), original.Inside);
        Assert.Equal([template.Child(0), elsewhere], original.Objects);
    }

    [Fact]
    public void Arrays_lists_and_dictionaries_of_the_copy_are_its_own()
    {
        var (t, scene, template, _) = Fixture();
        using var _t = t;
        var copied = scene.Copy(template).Get<Holder>()!;
        var original = template.Get<Holder>()!;
        copied.Names.Add("b");
        copied.Numbers[0] = 99;
        // Adds a second key to the copy only; a shared dictionary would make the Single check on
        // the original fail.
        copied.ByName["new"] = template;
        Assert.Equal(["a"], original.Names);
        Assert.Equal([1, 2], original.Numbers);
        Assert.Single(original.ByName);
    }

    [Fact]
    public void The_copys_components_start_in_the_next_frame_and_the_templates_do_not_start_again()
    {
        var (t, scene, template, _) = Fixture();
        using var _t = t;
        // Starts the template's Holder, taking its Starts from 0 to 1 before the copy is made.
        t.Host.Step();
        var copied = scene.Copy(template).Get<Holder>()!;
        // Plain fields are copied as they are, the template's count of starts too.
        Assert.Equal(1, copied.Starts);
        // HasStarted is not carried over with the fields; if it were, the copy's OnStart would be
        // skipped in the next frame.
        Assert.False(copied.HasStarted);
        t.Host.Step();
        Assert.True(copied.HasStarted);
        // The copied 1 plus the copy's own start gives 2, while the template stays at 1 because it
        // does not start again.
        Assert.Equal(2, copied.Starts);
        Assert.Equal(1, template.Get<Holder>()!.Starts);
    }

    [Fact]
    public void A_hidden_template_gives_a_hidden_copy()
    {
        var (t, scene, template, _) = Fixture();
        using var _t = t;
        template.Hide();
        template.Child(0).Hide();
        var copy = scene.Copy(template);
        Assert.False(copy.IsShown);
        Assert.False(copy.Child(0).IsShown);
        // Shows only the copy's root. The child keeps its own hidden flag from the template, so it
        // stays invisible under a visible parent.
        copy.Show();
        Assert.True(copy.IsVisibleInScene);
        Assert.False(copy.Child(0).IsVisibleInScene);
    }

    [Fact]
    public void Copies_keep_the_scene_files_button_bindings_aimed_into_the_copy_but_not_the_handlers_added_in_code()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var outside = scene.Create("Controller").Add<Clicks>();
        var template = scene.Create("Link");
        var clicks = template.Add<Clicks>();
        var button = template.Add<Button>();
        // GetMethod without flags finds public methods only, so Record must stay public or this
        // returns null.
        var record = typeof(Clicks).GetMethod(nameof(Clicks.Record))!;
        // This binding aims at a component inside the template and must move to the copy's Clicks;
        // the next one aims outside and must keep its target.
        button.Bindings.Add(new ButtonBinding(clicks, record, "own"));
        button.Bindings.Add(new ButtonBinding(outside, record, "shared"));
        var codeCalls = 0;
        button.AddHandler(() => codeCalls++);

        var copy = scene.Copy(template);
        copy.Get<Button>()!.Press();

        Assert.Equal(0, codeCalls);
        Assert.Equal(["own on Link(Clone)"], copy.Get<Clicks>()!.Pressed);
        Assert.Empty(clicks.Pressed);
        // Read before the template's button is pressed, because that button holds the same shared
        // binding and would add to this list.
        Assert.Equal(["shared on Controller"], outside.Pressed);
        // Shows that the template kept its code handler and its binding to its own Clicks after
        // being copied.
        button.Press();
        Assert.Equal(1, codeCalls);
        Assert.Equal(["own on Link"], clicks.Pressed);
    }

    [Fact]
    public void A_copied_renderer_has_its_own_material_with_the_same_texture()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var template = scene.Create("Stand");
        var texture = new Texture(4, 4, "stand");
        var renderer = template.Add<MeshRenderer>();
        renderer.Material.MainTexture = texture;
        var copy = scene.Copy(template).Get<MeshRenderer>()!;
        Assert.NotSame(renderer.Material, copy.Material);
        Assert.Same(texture, copy.Material.MainTexture);
        // Clearing the texture on the copy must not reach the template: the materials are
        // separate, though both began with the same Texture object.
        copy.Material.MainTexture = null;
        Assert.Same(texture, renderer.Material.MainTexture);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_copy_is_placed_where_the_template_is_or_by_its_local_values(bool keepWorldPose)
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var holder = scene.Create("Templates");
        holder.Node.LocalPosition = new Vector3(10, 0, 0);
        var template = scene.Create("Placeholder", holder);
        template.Node.LocalPosition = new Vector3(1, 2, 3);
        var parent = scene.Create("Content");
        parent.Node.LocalPosition = new Vector3(0, 100, 0);

        // The template's world position is (10, 0, 0) + (1, 2, 3) = (11, 2, 3). Keeping the pose
        // puts the copy there despite the parent's offset of 100; otherwise the local (1, 2, 3) is
        // kept and the parent lifts it to (1, 102, 3).
        var copy = scene.Copy(template, parent, keepWorldPose);

        Assert.Same(parent, copy.Parent);
        if (keepWorldPose)
            Near.Equal(template.Node.WorldPosition, copy.Node.WorldPosition);
        else
        {
            Assert.Equal(new Vector3(1, 2, 3), copy.Node.LocalPosition);
            Near.Equal(new Vector3(1, 102, 3), copy.Node.WorldPosition);
        }
    }

    [Fact]
    public void Removed_parts_of_the_template_are_not_copied()
    {
        var (t, scene, template, _) = Fixture();
        using var _t = t;
        scene.Create("Gone", template).Remove();
        // A frame passes between Remove and Copy, so the test covers only removals from an earlier
        // frame, not a copy made in the same one.
        t.Host.Step();
        var copy = scene.Copy(template);
        Assert.Equal(["Text"], copy.Children.Select(c => c.Name));
    }
}
