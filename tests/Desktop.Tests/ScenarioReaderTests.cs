/*
 * Checks how the text of a scenario becomes typed steps, and how faulty text is refused, without
 * playing any scenario. Most tests go through the Parse helper with JSON given in the test; the
 * last one asks the reader for a file that does not exist. Steps are looked up by index after the
 * reader has put them in time order, so an index here is not the position in the JSON. Faults must
 * come out as ScenarioException with a message that leads the user to the place.
 */
using System.Numerics;
using Feria.Ar.Tracking;
using Feria.Desktop.Scenarios;

namespace Feria.Desktop.Tests;

public sealed class ScenarioReaderTests
{
    /// <summary>
    /// The two fixed values show up in results: "run.json" starts the error messages, and "/runs"
    /// is the folder against which a relative capture path is resolved. Neither has to exist.
    /// </summary>
    private static Scenario Parse(string json) => ScenarioReader.Parse(json, "run.json", "/runs");

    /// <summary>
    /// One step of each kind but wait, which has its own test, written out of time order on
    /// purpose: the expect at 5 comes first in the JSON and must end up at index 9, just before the
    /// capture at 6.
    /// </summary>
    [Fact]
    public void Every_kind_of_step_is_read_and_the_steps_come_in_time_order()
    {
        var scenario = Parse("""
            {"until": 9, "steps": [
              {"at": 5, "expect": {"shown": ["A/B"], "hidden": ["C"], "text": {"A/Label": "Hola\nmundo"}, "picture": {"A/Image": "p1.png"}, "file": {"ServerMessage": "Ok"}}},
              {"at": 1, "recognise": {"name": "Café Olé", "id": "a1", "metadata": "", "rating": 4}},
              {"at": 1, "recognise": {"name": "Sin", "id": "b2", "rating": 0}},
              {"at": 2, "status": "EXTENDED_TRACKED"},
              {"at": 0.5, "press": "Canvas/BtnScan"},
              {"at": 3, "call": "Feria.App.Tracking.CloudTrackableEventHandler.OnReset"},
              {"at": 3, "call": "Actions.GoToLink", "arg": "https://x.example"},
              {"at": 4, "qr": "https://feria.example"},
              {"at": 4, "pointer": {"down": [10, 20.5]}},
              {"at": 4, "pointer": {"up": [30, 40]}},
              {"at": 6, "capture": "shots/stand.png"}
            ]}
            """);

        Assert.Equal(9, scenario.Until);
        // Steps with equal times keep their order in the JSON, which the later lines depend on: of
        // the two at 1, "a1" comes before "b2", and at 4 the code comes before pointer down and
        // then up.
        Assert.Equal([0.5, 1, 1, 2, 3, 3, 4, 4, 4, 5, 6], scenario.Steps.Select(s => s.At));
        var press = Assert.IsType<PressStep>(scenario.Steps[0]);
        Assert.Equal("Canvas/BtnScan", press.Path);
        var withMetadata = Assert.IsType<RecogniseStep>(scenario.Steps[1]);
        // Empty metadata stays an empty text, while the next step, which has no metadata member,
        // gives null. The two cases must stay distinguishable.
        Assert.Equal(("Café Olé", "a1", "", 4), (withMetadata.Name, withMetadata.Id, withMetadata.Metadata, withMetadata.Rating));
        Assert.Null(Assert.IsType<RecogniseStep>(scenario.Steps[2]).Metadata);
        Assert.Equal(TrackingStatus.ExtendedTracked, Assert.IsType<StatusStep>(scenario.Steps[3]).Status);
        var reset = Assert.IsType<CallStep>(scenario.Steps[4]);
        // The name is split at its last dot: everything before it is the type, with its namespace,
        // and "OnReset" is the operation. With no "arg" the argument has no value, as opposed to
        // an empty one.
        Assert.Equal(("Feria.App.Tracking.CloudTrackableEventHandler", "OnReset", false), (reset.TypeName, reset.Operation, reset.Argument.HasValue));
        Assert.Equal("https://x.example", Assert.IsType<CallStep>(scenario.Steps[5]).Argument!.Value.GetString());
        Assert.Equal("https://feria.example", Assert.IsType<QrStep>(scenario.Steps[6]).Text);
        var down = Assert.IsType<PointerStep>(scenario.Steps[7]);
        // Exact comparison is fine here because 10 and 20.5 can both be held by a float without
        // rounding.
        Assert.Equal((true, new Vector2(10, 20.5f)), (down.Down, down.Position));
        Assert.False(Assert.IsType<PointerStep>(scenario.Steps[8]).Down);
        var expect = Assert.IsType<ExpectStep>(scenario.Steps[9]);
        // Counts single conditions, not members as such: one shown, one hidden, one text, one
        // picture and one file make 5.
        Assert.Equal(5, expect.Expectations);
        // The raw string passes the backslash and the n on to the JSON reader, which turns them
        // into a real line break.
        Assert.Equal("Hola\nmundo", expect.Texts[0].Value);
        Assert.Equal(new KeyValuePair<string, string>("A/Image", "p1.png"), expect.Pictures[0]);
        // The expected path also goes through GetFullPath, so both sides have the form of the
        // platform the test runs on.
        Assert.Equal(Path.GetFullPath("/runs/shots/stand.png"), Assert.IsType<CaptureStep>(scenario.Steps[10]).File);
    }

    /// <summary>
    /// A wait takes the conditions of an expect and adds a screen size; its second step shows that
    /// a size alone is enough.
    /// </summary>
    [Fact]
    public void A_wait_is_read_with_the_conditions_of_an_expectation_and_the_screen_size_and_checks_nothing_by_itself()
    {
        var scenario = Parse("""
            {"until": 9, "steps": [
              {"at": 2, "wait": {"shown": ["A"], "hidden": ["B"], "text": {"A/Label": "x"}, "picture": {"A/Image": "p1.png"}, "file": {"Flag": "y"}, "stored": ["Prodcuts/p1.png"], "size": [400, 900]}},
              {"at": 3, "wait": {"size": [1280, 1024]}}
            ]}
            """);

        var wait = Assert.IsType<WaitStep>(scenario.Steps[0]);
        // Expectations is 0 in spite of all the conditions given, so a wait is not counted among
        // the checks of a scenario.
        Assert.Equal(("A", "B", (400, 900), 0), (Assert.Single(wait.Shown), Assert.Single(wait.Hidden), wait.Size, wait.Expectations));
        Assert.Equal(("A/Label", "x", "A/Image", "Flag"), (wait.Texts[0].Key, wait.Texts[0].Value, wait.Pictures[0].Key, wait.Files[0].Key));
        Assert.Equal("Prodcuts/p1.png", Assert.Single(wait.Stored));
        // The JSON gives no limit, so the default applies; a "for" member, as one of the refused
        // cases below shows, is not accepted.
        Assert.Equal(WaitStep.DefaultLimit, wait.Limit);
        // The text counts steps from 1, so index 1 reads "step 2", whereas the error messages
        // below count from 0, as in steps[0].
        Assert.Equal("step 2 at 3 s: wait", scenario.Steps[1].ToString());
    }

    [Theory]
    [InlineData("""[]""", "a scenario is a JSON object")]
    [InlineData("""{"steps": []}""", "\"until\" must be a number of seconds above 0")]
    [InlineData("""{"until": 0, "steps": []}""", "\"until\" must be a number")]
    [InlineData("""{"until": 5, "steps": [], "speed": 2}""", "unknown member \"speed\"")]
    [InlineData("""{"until": 5, "steps": [{"press": "A"}]}""", "steps[0]: \"at\" must be a number")]
    [InlineData("""{"until": 5, "steps": [{"at": 6, "press": "A"}]}""", "steps[0]: \"at\" 6 lies after \"until\" 5")]
    [InlineData("""{"until": 5, "steps": [{"at": 1}]}""", "exactly one action")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "press": "A", "qr": "x"}]}""", "it has 2")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "tap": "A"}]}""", "unknown member \"tap\"")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "press": "A", "arg": 1}]}""", "\"arg\" belongs to a \"call\" step only")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "status": "FOUND"}]}""", "'FOUND' is not a status; use one of NO_POSE, LIMITED")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "recognise": {"name": "a", "id": "b", "rating": 6}}]}""", "(recognise): \"rating\" must be a whole number from 0 to 5")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "recognise": {"name": "a", "rating": 1}}]}""", "\"id\" must be text")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "recognise": {"name": "a", "id": "b", "rating": 1, "metadata": 3}}]}""", "\"metadata\" must be text")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "call": "OnReset"}]}""", "not of the form Type.Operation")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "call": "A.B", "arg": [1]}]}""", "\"arg\" must be a string")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "pointer": {"down": [1]}}]}""", "array of two numbers")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "pointer": {"left": [1, 2]}}]}""", "use \"down\" or \"up\"")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "expect": {"visible": ["A"]}}]}""", "unknown member \"visible\"")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "expect": {"file": {"../etc/passwd": "x"}}}]}""", "not a file name inside the persistent data folder")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "expect": {"text": {"A": 3}}}]}""", "values are texts")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "wait": {}}]}""", "steps[0] (wait): a wait needs something to wait for")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "wait": {"size": [400]}}]}""", "\"size\" is an array of two whole numbers")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "wait": {"size": [400, 0.5]}}]}""", "\"size\" is an array of two whole numbers")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "wait": {"for": 3}}]}""", "(wait): unknown member \"for\"")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "wait": {"file": {"/etc/passwd": "x"}}}]}""", "not a file name inside the persistent data folder")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "wait": {"stored": ["a/../../etc/passwd"]}}]}""", "not a file name inside the persistent data folder")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "expect": {"stored": {"a": "b"}}}]}""", "\"stored\" must be an array of file names")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "press": ""}]}""", "expected an object path as text")]
    [InlineData("""{"until": 5, "steps": [{"at": 1, "press": "A"},]""", "not valid JSON (line 1, position 49): Expected depth to be zero at the end of the JSON payload.")]
    [InlineData("{\"until\": 5, \"steps\": [\n {\"at\": 1 \"press\": \"A\"}]}", "not valid JSON (line 2, position 11): '\"' is invalid after a value.")]
    public void Faulty_scenarios_are_refused_naming_the_file_and_the_step(string json, string message)
    {
        // Throws accepts this exact type alone, so a JSON syntax error must arrive wrapped as
        // ScenarioException and not as the JSON library's own exception.
        var e = Assert.Throws<ScenarioException>(() => Parse(json));

        Assert.StartsWith("run.json:", e.Message, StringComparison.Ordinal);
        // Only a part is compared, so the wording around it may change, but the step, member or
        // value named in it may not.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses Read, which opens the file itself. A missing file must give the same exception type as
    /// faulty content, so a caller has one kind of failure to handle.
    /// </summary>
    [Fact]
    public void A_missing_file_is_refused_with_its_path()
    {
        var e = Assert.Throws<ScenarioException>(() => ScenarioReader.Read("/nonexistent/run.json"));

        Assert.Contains("/nonexistent/run.json", e.Message, StringComparison.Ordinal);
    }
}
