/*
 * Checks how components and objects are looked up by type, by path and below an object, and when
 * hidden or removed ones count. The tests run on the same small tree, built anew by Fixture for
 * each test, so a test may hide or remove parts of it. The expected name lists also fix the order
 * of results: a parent comes before its children, and children in the order they were created.
 */
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.Engine.Tests.Scenes;

public class LookupTests
{
    /// <summary>
    /// A base and a subclass, so that a lookup by the base type has to find an instance of the
    /// subclass.
    /// </summary>
    private class Controller : Component;

    private sealed class SubController : Controller;

    /// <summary>
    /// Stand has the children Hidden and Shown, and Quad lies under Hidden; Manager stands beside
    /// Stand. Stand, Quad and Shown each have a MeshRenderer. The caller must dispose the returned
    /// runtime.
    /// </summary>
    private static (TestRuntime, Scene) Fixture()
    {
        var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var stand = scene.Create("Stand");
        stand.Add<MeshRenderer>();
        var hidden = scene.Create("Hidden", stand);
        // Only this object is hidden; Quad, created next, is out of sight merely through its
        // parent.
        hidden.Hide();
        scene.Create("Quad", hidden).Add<MeshRenderer>();
        var shown = scene.Create("Shown", stand);
        shown.Add<MeshRenderer>();
        shown.Add<Collider>();
        scene.Create("Manager").Add<SubController>();
        return (t, scene);
    }

    [Fact]
    public void The_one_component_of_a_type_is_found_also_through_its_base_type()
    {
        var (t, scene) = Fixture();
        // Deconstructing a tuple cannot declare a using variable, so a second name takes over the
        // disposal.
        using var _t = t;
        var sub = scene.FindOne<SubController>();
        Assert.NotNull(sub);
        Assert.Same(sub, scene.FindOne<Controller>());
        Assert.Same(sub, scene.FindOne(typeof(Controller)));
        Assert.Null(scene.FindOne<Canvas>());
    }

    [Fact]
    public void Components_on_hidden_objects_are_found_only_on_request()
    {
        var (t, scene) = Fixture();
        using var _t = t;
        scene.Find("Manager")!.Hide();
        Assert.Null(scene.FindOne<Controller>());
        Assert.NotNull(scene.FindOne<Controller>(includeHidden: true));
        Assert.Equal(["Stand", "Shown"], scene.FindAll<MeshRenderer>().Select(r => r.Owner.Name));
        Assert.Equal(["Stand", "Quad", "Shown"], scene.FindAll<MeshRenderer>(includeHidden: true).Select(r => r.Owner.Name));
    }

    /// <summary>
    /// The object itself is included in the search, as the Stand/Shown row shows. Starting from a
    /// hidden object does not lift the rule: Stand/Hidden gives nothing without includeHidden.
    /// </summary>
    [Theory]
    [InlineData("Stand", false, new[] { "Stand", "Shown" })]
    [InlineData("Stand", true, new[] { "Stand", "Quad", "Shown" })]
    [InlineData("Stand/Hidden", false, new string[0])]
    [InlineData("Stand/Hidden", true, new[] { "Quad" })]
    [InlineData("Stand/Shown", false, new[] { "Shown" })]
    public void Components_on_and_under_an_object(string path, bool includeHidden, string[] owners)
    {
        var (t, scene) = Fixture();
        using var _t = t;
        Assert.Equal(owners, scene.Find(path)!.GetUnder<MeshRenderer>(includeHidden).Select(r => r.Owner.Name));
    }

    [Fact]
    public void Components_on_one_object()
    {
        var (t, scene) = Fixture();
        using var _t = t;
        var shown = scene.Find("Stand/Shown")!;
        Assert.NotNull(shown.Get<Collider>());
        Assert.Same(shown.Get<Collider>(), shown.Get(typeof(Collider)));
        Assert.Null(shown.Get<Canvas>());
        // Component is the base of both the renderer and the collider, so both match.
        Assert.Equal(2, shown.GetAll<Component>().Count());
    }

    [Fact]
    public void Removed_components_and_objects_are_no_longer_found()
    {
        var (t, scene) = Fixture();
        using var _t = t;
        scene.Find("Manager")!.Remove();
        scene.Find("Stand/Shown")!.Get<Collider>()!.Remove();
        // Removal takes effect at the end of a frame, so the lookups need this step first.
        t.Host.Step();
        // Including hidden objects rules out that the controller is merely hidden.
        Assert.Null(scene.FindOne<Controller>(includeHidden: true));
        Assert.Null(scene.Find("Manager"));
        Assert.Null(scene.Find("Stand/Shown")!.Get<Collider>());
    }

    /// <summary>
    /// Paths start at a top-level object, and slashes at either end are ignored. Hidden objects are
    /// found by path without asking, as Quad shows.
    /// </summary>
    [Theory]
    [InlineData("Stand/Shown", "Shown")]
    [InlineData("Stand/Hidden/Quad", "Quad")]
    [InlineData("/Stand/Shown/", "Shown")]
    [InlineData("Stand/Nope", null)]
    [InlineData("Nope", null)]
    [InlineData("", null)]
    public void Objects_are_found_by_path(string path, string? name)
    {
        var (t, scene) = Fixture();
        using var _t = t;
        Assert.Equal(name, scene.Find(path)?.Name);
    }
}
