/*
 * Feeds scene files with one deliberate fault each to the runtime's scene loader and checks that
 * the load fails with a SceneFileException whose message leads to the fault. WithScene writes the
 * build list, the scene file and two pictures into a fresh TestRuntime, and At wraps a single
 * component in a small object tree. The theories take their rows from the data tables and inline
 * data, and LoadImmediately(0) then reads the file, so all files must be written before that call.
 * Further tests cover included files, a missing build list or scene file, values a component
 * refuses and component type names shared by two types.
 */
using Feria.Engine.SceneFiles;
using Feria.Engine.Tests.Support;

namespace Feria.Engine.Tests.SceneFiles;

/// <summary>
/// Messages narrow down from file to object to field, as in "bad.scene.json: Canvas/Panel:
/// Label.FontSize: expected a number, ...". Array elements and nested members extend the field
/// part, as in Probe.Pages[1] or Probe.Entries[0].augmentation. An object that has no usable name
/// is reported as "(top)" when it stands at the top level. The expected texts are compared
/// literally, so rewording a loader message means changing its row here.
/// </summary>
public class SceneFileValidationTests
{
    /// <summary>A runtime whose build list has one scene file, "bad.scene.json", with the given objects.</summary>
    private static TestRuntime WithScene(string objects, string extra = "")
    {
        var t = new TestRuntime();
        // Makes the component types of the test assembly, such as Probe and FailingProbe, known to
        // the loader by name. It has to come before the load, which looks up each "type" string
        // among the registered types.
        t.Runtime.Scenes.ComponentTypes.Register(typeof(Probe).Assembly);
        // The list has a single entry, so the tests load this scene as index 0.
        t.WriteBuildList("bad.scene.json");
        // With two dollar signs a single brace is plain JSON text and only double braces insert a
        // value. Neither argument is checked: objects may be something other than an array, which
        // one row relies on, and extra follows it directly, so it must bring its own leading
        // comma.
        t.WriteScene("bad.scene.json", $$"""{ "objects": {{objects}} {{extra}} }""");
        // The size matters to the border row: in [2, 1, 3, 1] left and right add up to 2 + 3 = 5
        // pixels, more than the width of 4, while bottom and top need only 1 + 1 = 2.
        t.WritePicture("icons/map.png", TestPictures.Png(4, 4));
        // The file exists but holds only four bytes that form no picture, so a row can tell "is
        // not a PNG or JPEG picture" apart from "not found".
        t.WritePicture("icons/broken.png", [1, 2, 3, 4]);
        return t;
    }

    /// <summary>
    /// COMPONENT is a marker that At replaces; until then the text is not valid JSON. The component
    /// sits on a nested object, so the expected messages must show the whole path Canvas/Panel and
    /// not just the object's own name.
    /// </summary>
    private const string Holder = """{ "name": "Canvas", "children": [ { "name": "Panel", "components": [ COMPONENT ] } ] }""";

    /// <summary>
    /// Adds a second top-level object, "Other", which gives references a path that exists. It
    /// carries a Label and no Probe, so a button binding to a Probe on it fails for the missing
    /// component, provided the operation and its argument pass first: the rows for "Pair" and
    /// "Toggle" also target Other, yet expect the complaint about the argument.
    /// </summary>
    private static string At(string component) => "[" + Holder.Replace("COMPONENT", component) + ", { \"name\": \"Other\", \"components\": [ { \"type\": \"Label\" } ] }]";

    /// <summary>
    /// Each row gives a name for the fault, the value of "objects" and the fragments the message
    /// must contain. The name plays no part in the load and only labels a failure. Fragments that
    /// begin with the file name also fix what stands between the file and the fault; shorter ones
    /// leave the front to the check in the test. A new row should hold one fault only, since the
    /// load reports through a single exception and a second fault could be the one that is named.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "unknown component type", At("""{ "type": "Nope" }"""), ["bad.scene.json: Canvas/Panel: unknown component type 'Nope'"] },
        { "component without a type", At("""{ "Title": "x" }"""), ["Canvas/Panel: each component needs a \"type\""] },
        { "unknown field", At("""{ "type": "Label", "Contnet": "x" }"""), ["bad.scene.json: Canvas/Panel: component 'Label' has no field 'Contnet'"] },
        { "read-only field", At("""{ "type": "Probe", "Fixed": 2 }"""), ["Canvas/Panel: component 'Probe' has no field 'Fixed'"] },
        { "read-only property", At("""{ "type": "Probe", "Computed": 2 }"""), ["Canvas/Panel: component 'Probe' has no field 'Computed'"] },
        { "field of a kind files cannot give", At("""{ "type": "Probe", "Callback": "x" }"""), ["Canvas/Panel: Probe.Callback: values of type Action cannot be given"] },
        { "unknown object path", At("""{ "type": "Probe", "Target": { "ref": "Canvas/Nowhere" } }"""), ["bad.scene.json: Canvas/Panel: Probe.Target: no object at path 'Canvas/Nowhere'"] },
        { "object without the component", At("""{ "type": "Probe", "Text": { "ref": "Canvas" } }"""), ["Canvas/Panel: Probe.Text: the object 'Canvas' has no Label component"] },
        { "reference named with a wrong type", At("""{ "type": "Probe", "Controller": { "ref": "Other", "component": "Label" } }"""), ["Probe.Controller: the string \"Label\" is not a component type fitting ProbeBase"] },
        { "reference with a stray property", At("""{ "type": "Probe", "Target": { "ref": "Other", "comp": "x" } }"""), ["Probe.Target: unknown reference property \"comp\""] },
        { "reference that is a string", At("""{ "type": "Probe", "Target": "Other" }"""), ["Probe.Target: expected {\"ref\": \"object/path\"}, found the string \"Other\""] },
        { "unknown path in an array", At("""{ "type": "Probe", "Pages": [ { "ref": "Other" }, { "ref": "Gone" } ] }"""), ["Probe.Pages[1]: no object at path 'Gone'"] },
        { "unknown field of a record", At("""{ "type": "Probe", "Entries": [ { "targetName": "a", "augmentaton": null } ] }"""), ["Probe.Entries[0]: ProbeEntry has no field 'augmentaton'"] },
        { "unknown path in a record", At("""{ "type": "Probe", "Entries": [ { "augmentation": { "ref": "Gone" } } ] }"""), ["Probe.Entries[0].augmentation: no object at path 'Gone'"] },
        { "unknown operation", At("""{ "type": "Button", "onClick": [ { "target": "Canvas/Panel", "component": "Probe", "operation": "Nope" } ] }"""), ["bad.scene.json: Canvas/Panel: Button.onClick: 'Probe' has no public operation 'Nope' taking no argument"] },
        { "operation with the wrong argument", At("""{ "type": "Button", "onClick": [ { "target": "Other", "component": "Probe", "operation": "Pair", "arg": 1 } ] }"""), ["Button.onClick: 'Probe' has no public operation 'Pair' taking one bool, int, float or string argument"] },
        { "argument of the wrong kind", At("""{ "type": "Button", "onClick": [ { "target": "Other", "component": "Probe", "operation": "Toggle", "arg": "yes" } ] }"""), ["Button.onClick.arg: expected true or false, found the string \"yes\""] },
        { "binding to an object without the component", At("""{ "type": "Button", "onClick": [ { "target": "Other", "component": "Probe", "operation": "Plain" } ] }"""), ["Canvas/Panel: Button.onClick: the object 'Other' has no Probe component"] },
        { "binding to an unknown object", At("""{ "type": "Button", "onClick": [ { "target": "Nowhere", "component": "Probe", "operation": "Plain" } ] }"""), ["Button.onClick: no object at path 'Nowhere'"] },
        { "binding without an operation", At("""{ "type": "Button", "onClick": [ { "target": "Other", "component": "Probe" } ] }"""), ["Button.onClick: each handler needs a \"operation\" string"] },
        { "onClick on a non-button", At("""{ "type": "Label", "onClick": [] }"""), ["Label.onClick: only buttons take \"onClick\""] },
        { "string for a number", At("""{ "type": "Label", "FontSize": "big" }"""), ["bad.scene.json: Canvas/Panel: Label.FontSize: expected a number, found the string \"big\""] },
        { "fraction for a whole number", At("""{ "type": "Probe", "Count": 1.5 }"""), ["Probe.Count: expected a whole number, found the number 1.5"] },
        { "number for a bool", At("""{ "type": "Probe", "Flag": 1 }"""), ["Probe.Flag: expected true or false, found the number 1"] },
        { "null for a number", At("""{ "type": "Probe", "Count": null }"""), ["Probe.Count: null is not a Int32"] },
        { "unknown enum name", At("""{ "type": "LayoutGroup", "Kind": "Diagonal" }"""), ["LayoutGroup.Kind: expected one of Row, Column, Grid, found the string \"Diagonal\""] },
        { "enum by number", At("""{ "type": "LayoutGroup", "Kind": 7 }"""), ["LayoutGroup.Kind: expected one of Row, Column, Grid"] },
        { "bad colour", At("""{ "type": "Label", "Colour": "#12345" }"""), ["Label.Colour: '#12345' is not a colour of the form #RRGGBB or #RRGGBBAA."] },
        { "short vector", At("""{ "type": "UiRect", "Size": [1] }"""), ["UiRect.Size: expected an array of 2 numbers, found an array"] },
        { "bad array element", At("""{ "type": "Probe", "Numbers": [1, "two"] }"""), ["Probe.Numbers[1]: expected a whole number, found the string \"two\""] },
        { "missing picture", At("""{ "type": "Image", "Sprite": { "picture": "icons/none.png" } }"""), ["bad.scene.json: Canvas/Panel: Image.Sprite: picture 'icons/none.png' not found"] },
        { "picture that does not decode", At("""{ "type": "Image", "Sprite": { "picture": "icons/broken.png" } }"""), ["Image.Sprite: picture 'icons/broken.png' is not a PNG or JPEG picture"] },
        { "picture outside its folder", At("""{ "type": "RawImage", "Texture": { "picture": "../scenes/build-list.json" } }"""), ["RawImage.Texture: picture '../scenes/build-list.json' lies outside the pictures folder"] },
        { "missing picture in an array", At("""{ "type": "Probe", "Icons": [ { "picture": "icons/map.png" }, { "picture": "icons/mail.png" } ] }"""), ["Probe.Icons[1]: picture 'icons/mail.png' not found"] },
        { "border wider than its picture", At("""{ "type": "Image", "Sprite": { "picture": "icons/map.png", "border": [2, 1, 3, 1] } }"""), ["Image.Sprite.border: [2, 1, 3, 1] does not fit the 4x4 picture"] },
        { "border that is no number", At("""{ "type": "Image", "Sprite": { "picture": "icons/map.png", "border": "wide" } }"""), ["Image.Sprite.border: expected pixels as a number or [left, bottom, right, top]"] },
        { "border on a texture", At("""{ "type": "RawImage", "Texture": { "picture": "icons/map.png", "border": 1 } }"""), ["RawImage.Texture: unknown picture property \"border\""] },
        { "bad material property", At("""{ "type": "MeshRenderer", "Material": { "texture": { "picture": "icons/map.png" }, "shine": 1 } }"""), ["MeshRenderer.Material: unknown material property \"shine\""] },
        { "object without a name", """[ { "components": [] } ]""", ["bad.scene.json: (top): an object needs a non-empty \"name\""] },
        { "name with a slash", """[ { "name": "a/b" } ]""", ["(top): the object name 'a/b' must not contain '/'"] },
        { "two objects on one path", """[ { "name": "A", "children": [ { "name": "B" }, { "name": "B" } ] } ]""", ["bad.scene.json: A/B: two objects have this same path"] },
        { "unknown object property", """[ { "name": "A", "visible": false } ]""", ["bad.scene.json: A: unknown object property \"visible\""] },
        { "shown that is not a bool", """[ { "name": "A", "shown": "no" } ]""", ["A: \"shown\": expected true or false, found the string \"no\""] },
        { "bad position", """[ { "name": "A", "position": [0, 1] } ]""", ["A: position: expected an array of 3 numbers"] },
        { "objects that are not an array", """{ "name": "A" }""", ["bad.scene.json: the scene file needs an \"objects\" array at its top."] },
        { "components that are not an array", """[ { "name": "A", "components": { "type": "Label" } } ]""", ["A: \"components\" must be an array"] },
    };

    /// <summary>
    /// Runs one row of Cases: the load must throw, name the file first, contain the row's fragments
    /// and leave no scene behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_fails_the_load_with_a_message_naming_the_file_the_object_and_the_field(string fault, string objects, string[] fragments)
    {
        using var t = WithScene(objects);
        // Assert.Throws accepts only this exact exception type, so an error that escapes the
        // loader unwrapped, such as one from the JSON reader, fails the test.
        var error = Assert.Throws<SceneFileException>(() => t.Runtime.Scenes.LoadImmediately(0));
        // Assert.True is used so that a failure prints the row's fault and the complete message.
        // The ordinal comparison keeps the result independent of the machine's culture.
        Assert.True(error.Message.StartsWith("bad.scene.json: ", StringComparison.Ordinal), $"{fault}: {error.Message}");
        foreach (var fragment in fragments) Assert.Contains(fragment, error.Message);
        // No scene was loaded before in this runtime, so null shows that the failed load did not
        // install a half-built one.
        Assert.Null(t.Runtime.CurrentScene);
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, ] ", "bad.scene.json: not valid JSON (line 1")]
    [InlineData("{ \"objects\": [ \n { \"name\": \"A\" \n \"x\": 1 } ] }", "bad.scene.json: not valid JSON (line 3")]
    [InlineData("", "bad.scene.json: not valid JSON")]
    [InlineData("[]", "bad.scene.json: the scene file needs an \"objects\" array at its top.")]
    [InlineData("{ \"objects\": [], \"objetcs\": [] }", "bad.scene.json: unknown top-level property \"objetcs\"")]
    public void A_malformed_file_fails_with_a_clear_message(string text, string message)
    {
        using var t = WithScene("[]");
        // Replaces the valid file that WithScene has just written, while the build list still
        // points to the same name.
        t.WriteScene("bad.scene.json", text);
        var error = Assert.Throws<SceneFileException>(() => t.Runtime.Scenes.LoadImmediately(0));
        // Only the start is compared, so the rows stay free of the JSON reader's own wording after
        // the place.
        Assert.StartsWith(message, error.Message);
        // The place is given once, counted from 1, not again as the JSON reader counts it from 0.
        Assert.DoesNotContain("LineNumber", error.Message);
    }

    [Fact]
    public void A_file_that_is_no_JSON_names_the_place_once()
    {
        using var t = WithScene("[]");
        t.WriteScene("bad.scene.json", "{ \"objects\": [ \n { \"name\": \"A\" \n \"x\": 1 } ] }");
        var error = Assert.Throws<SceneFileException>(() => t.Runtime.Scenes.LoadImmediately(0));
        Assert.Equal("bad.scene.json: not valid JSON (line 3, position 2): '\"' is invalid after a value. Expected either ',', '}', or ']'.", error.Message);
    }

    /// <summary>
    /// Each row gives the "include" property as JSON text, the included part as a pair of file name
    /// and content or an empty array for none, and the start of the message. Once a part has been
    /// found, a fault in it is reported under the part's name, even for a clash with an object of
    /// the main file, as with the second "Canvas". Includes go one level deep: "include" inside a
    /// part is an unknown property.
    /// </summary>
    public static TheoryData<string, string[], string> IncludeCases => new()
    {
        { "\"include\": [\"../outside.json\"]", [], "bad.scene.json: the included file '../outside.json' lies outside the scenes folder." },
        { "\"include\": [\"/etc/passwd\"]", [], "bad.scene.json: the included file '/etc/passwd' lies outside the scenes folder." },
        { "\"include\": [\"scan/none.json\"]", [], "bad.scene.json: the included file 'scan/none.json' does not exist." },
        { "\"include\": \"scan/part.json\"", [], "bad.scene.json: \"include\" must be an array of file names." },
        { "\"include\": [\"scan/part.json\"]", ["scan/part.json", """{ "objects": [ { "name": "Canvas" } ] }"""], "scan/part.json: Canvas: two objects have this same path" },
        { "\"include\": [\"scan/part.json\"]", ["scan/part.json", """{ "objects": [ { "name": "P", "components": [ { "type": "Nope" } ] } ] }"""], "scan/part.json: P: unknown component type 'Nope'" },
        { "\"include\": [\"scan/part.json\"]", ["scan/part.json", """{ "objects": [ { "name": "P" } ], "include": ["scan/more.json"] }"""], "scan/part.json: unknown top-level property \"include\"" },
        { "\"include\": [\"scan/part.json\"]", ["scan/part.json", """{ "objects": [ { "name": "P" } ]"""], "scan/part.json: not valid JSON" },
        // References are checked once every part is read, and a wrong one names the part that holds it.
        { "\"include\": [\"scan/part.json\"]", ["scan/part.json", """{ "objects": [ { "name": "P", "components": [ { "type": "Probe", "Target": { "ref": "Gone" } } ] } ] }"""], "scan/part.json: P: Probe.Target: no object at path 'Gone'" },
    };

    [Theory]
    [MemberData(nameof(IncludeCases))]
    public void A_wrong_include_fails_with_a_message_naming_the_file(string include, string[] part, string message)
    {
        // The main file holds a "Canvas" for the duplicate row to collide with. The comma in front
        // of the include is needed because WithScene appends the text right after the objects.
        using var t = WithScene("""[ { "name": "Canvas" } ]""", ", " + include);
        // Gives the "../outside.json" row a real file with valid content, so that its refusal is
        // about where the file lies and not about a missing or broken one.
        File.WriteAllText(Path.Combine(t.Folder, "outside.json"), """{ "objects": [] }""");
        // A part has either two elements, name and content, or none; the rows without one test the
        // include entry itself.
        if (part.Length == 2) t.WriteScene(part[0], part[1]);
        var error = Assert.Throws<SceneFileException>(() => t.Runtime.Scenes.LoadImmediately(0));
        Assert.StartsWith(message, error.Message);
        // The place is given once, counted from 1, not again as the JSON reader counts it from 0.
        Assert.DoesNotContain("LineNumber", error.Message);
    }

    /// <summary>
    /// The value -1 is a well-formed number, so the refusal comes from the component and not from
    /// the JSON checks. The loader must pass on the component's reason, "must be positive", behind
    /// the file, object and field, and do so as a SceneFileException.
    /// </summary>
    [Fact]
    public void A_value_refused_by_a_component_fails_the_load_naming_the_field()
    {
        using var t = WithScene("""[ { "name": "A", "components": [ { "type": "FailingProbe", "Positive": -1 } ] } ]""");
        var error = Assert.Throws<SceneFileException>(() => t.Runtime.Scenes.LoadImmediately(0));
        Assert.StartsWith("bad.scene.json: A: FailingProbe.Positive: the value was refused: must be positive", error.Message);
    }

    /// <summary>
    /// Goes through the steps before any scene content is read: no build list, a list entry whose
    /// file is missing, and an index or name that the list does not have.
    /// </summary>
    [Fact]
    public void A_missing_build_list_or_scene_file_is_named()
    {
        // Nothing is written into this runtime's folder, so the load already fails at the build
        // list.
        using var t = new TestRuntime();
        var noList = Assert.Throws<SceneFileException>(() => t.Runtime.Scenes.LoadImmediately(0));
        Assert.Contains("build-list.json: the build list of scene files is missing.", noList.Message);
        using var u = new TestRuntime();
        u.WriteBuildList("gone.scene.json");
        var noFile = Assert.Throws<SceneFileException>(() => u.Runtime.Scenes.LoadImmediately(0));
        Assert.StartsWith("gone.scene.json: the scene file does not exist", noFile.Message);
        // The list has one entry, so index 0 is the only valid one. A wrong index or name is a
        // mistake of the caller, not of a file, and gives an argument exception in place of a
        // SceneFileException.
        Assert.Throws<ArgumentOutOfRangeException>(() => u.Runtime.Scenes.LoadImmediately(1));
        Assert.Throws<ArgumentException>(() => u.Runtime.Scenes.Load("nope"));
    }

    /// <summary>
    /// Twin exists in two namespaces of the registered test assembly. The short name must be
    /// refused and not settled in favour of one of them, while the full name must still work in
    /// code and in a file.
    /// </summary>
    [Fact]
    public void An_ambiguous_type_name_asks_for_the_full_name()
    {
        using var t = WithScene("""[ { "name": "A", "components": [ { "type": "Twin" } ] } ]""");
        var types = t.Runtime.Scenes.ComponentTypes;
        Assert.True(types.IsAmbiguous("Twin"));
        // Find returns null for an ambiguous name too, so null alone does not mean that the type
        // is unknown; IsAmbiguous tells the two apart.
        Assert.Null(types.Find("Twin"));
        Assert.Equal(typeof(Twin), types.Find("Feria.Engine.Tests.SceneFiles.Twin"));
        Assert.Equal(typeof(Other.Twin), types.Find("Feria.Engine.Tests.SceneFiles.Other.Twin"));
        var error = Assert.Throws<SceneFileException>(() => t.Runtime.Scenes.LoadImmediately(0));
        Assert.Contains("A: component type 'Twin' is ambiguous: use its full name", error.Message);
        // The same runtime loads the corrected file after the failed attempt, which shows that a
        // failure does not block later loads.
        t.WriteScene("bad.scene.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Feria.Engine.Tests.SceneFiles.Other.Twin" } ] } ] }""");
        Assert.NotNull(t.Runtime.Scenes.LoadImmediately(0).Find("A")!.Get<Other.Twin>());
    }
}
