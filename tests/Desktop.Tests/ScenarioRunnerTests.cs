/*
 * Plays scripted scenarios through the app with no window and checks the outcome: whether the run
 * held, which steps failed and in what words, how many steps and expectations were counted, and
 * which files were written. xUnit builds a new instance for each test, so the constructor writes
 * the scene into a fresh folder and resets the app's static flags before any run. Most tests pass
 * JSON to Play, which parses it and runs it in real time. Two tests drive ScenarioPlay frame by
 * frame with chosen frame lengths, and one goes through the command line to check exit codes.
 */
using Feria.App.Tracking;
using Feria.Desktop.Scenarios;
using Feria.Desktop.Settings;

namespace Feria.Desktop.Tests;

/// <summary>
/// Test classes that name this collection run one after another, and not beside other collections.
/// They share the process-wide static flags of DefaultTrackableEventHandler, so two runs at once
/// would change each other's state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStaticsCollection
{
    /// <summary>
    /// A constant, because the attributes that refer to the collection accept only compile-time
    /// values.
    /// </summary>
    public const string Name = "app statics";
}

/// <summary>
/// Scenarios played in real time on a small scene file of their own: a camera, cloud recognition, an image
/// target with its tracking handler, and a button that closes the stand canvas. The target carries a name from the
/// start, so the handler's start-up finds it lost with a stand: the canvas is shown.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class ScenarioRunnerTests : IDisposable
{
    /// <summary>
    /// Paths used by the tests follow the nesting of names here, so "Ui/Stand/Title" is the label
    /// inside Stand. Renaming or moving an object breaks the steps that name it and the expected
    /// failure texts. The object literally named "Item[9]" is there to collide with the place
    /// syntax. The Scan button covers the middle of the screen, where the pointer steps click, and
    /// its click calls CloseCanvas on the handler in Target.
    /// </summary>
    private const string SceneFile = """
        {"objects": [
          {"name": "Cam", "components": [{"type": "ViewCamera"}, {"type": "ArCamera"}],
           "children": [{"name": "Line", "components": [{"type": "MeshRenderer"}]}]},
          {"name": "Reco", "components": [{"type": "CloudRecognition"}]},
          {"name": "Target", "components": [
              {"type": "ImageTarget", "Name": "Café Olé"},
              {"type": "DefaultTrackableEventHandler",
               "standCanvas": {"ref": "Ui/Stand"}, "btnButtonSettings": {"ref": "Ui/Settings"}, "standAR": {"ref": "Target/StandAR"},
               "btnScan": {"ref": "Ui/Scan"}, "scanLine": {"ref": "Cam/Line"}}],
           "children": [{"name": "StandAR", "components": [{"type": "MeshRenderer"}]}]},
          {"name": "Focus", "components": [{"type": "InitArCamera"}]},
          {"name": "Ui", "components": [{"type": "Canvas"}], "children": [
            {"name": "Stand", "shown": false, "children": [{"name": "Title", "components": [{"type": "Label", "Content": "Café Olé"}]}]},
            {"name": "Settings"},
            {"name": "Scan", "components": [{"type": "UiRect", "Size": [200, 200]},
              {"type": "Button", "onClick": [{"target": "Target", "component": "DefaultTrackableEventHandler", "operation": "CloseCanvas"}]}]},
            {"name": "Row", "children": [
              {"name": "Item", "components": [{"type": "Label", "Content": "uno"}]},
              {"name": "Item[9]", "components": [{"type": "Label", "Content": "nueve"}]}
            ]}
          ]}
        ]}
        """;

    private readonly TempFolder _folder = new();

    /// <summary>
    /// The statics outlive a test instance: the first test leaves isShowMessageScrren true, so
    /// without the reset a later test would start from that state.
    /// </summary>
    public ScenarioRunnerTests()
    {
        DefaultTrackableEventHandler.scanning = false;
        DefaultTrackableEventHandler.isShowMessageScrren = false;
        // WriteAllText does not create folders, so this comes first. The build list holds one
        // scene, which is why the tests that load by number use index 0.
        Directory.CreateDirectory(Path.Combine(_folder.Path, "assets", "scenes"));
        File.WriteAllText(Path.Combine(_folder.Path, "assets", "scenes", "build-list.json"), """["test.scene.json"]""");
        File.WriteAllText(Path.Combine(_folder.Path, "assets", "scenes", "test.scene.json"), SceneFile);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Builds a new object at each use, but with the same paths, so several runs within one test
    /// share the data folder and the log file.
    /// </summary>
    private FeriaSettings Settings => new()
    {
        Assets = Path.Combine(_folder.Path, "assets"),
        DataDir = Path.Combine(_folder.Path, "data"),
        LogFile = Path.Combine(_folder.Path, "run.log"),
        Quiet = true,
    };

    /// <summary>
    /// The scenario's relative capture names are resolved against the temporary folder, where the
    /// tests look for the pictures. The content service address is one where the program test below
    /// expects a refused connection, so these scenarios must hold without a service.
    /// </summary>
    private ScenarioOutcome Play(string json) =>
        FeriaProgram.RunHeadless(Settings, ScenarioReader.Parse(json, "run.json", _folder.Path), "http://127.0.0.1:1");

    /// <summary>
    /// Walks the handler through found, lost and closed by a click, checking the scene after each
    /// change. Every check comes at a later time than the step it depends on, so that a frame can
    /// run in between.
    /// </summary>
    [Fact]
    public void Steps_act_on_the_scene_and_expectations_that_hold_report_nothing()
    {
        // The screen is 540 x 960, so (270, 480) is its centre and falls on the Scan button.
        // Pointer down and up are separate steps, since the click needs both. Losing the target at
        // 0.5 opens the stand again, which gives the click something to close.
        var outcome = Play("""
            {"until": 1.2, "steps": [
              {"at": 0.1, "expect": {"shown": ["Ui/Stand", "Ui/Scan"], "hidden": ["Ui/Settings"], "file": {"ServerMessage": ""}}},
              {"at": 0.2, "recognise": {"name": "Café Olé", "id": "c1", "rating": 3}},
              {"at": 0.3, "status": "TRACKED"},
              {"at": 0.4, "expect": {"hidden": ["Ui/Scan", "Ui/Stand"], "text": {"Ui/Stand/Title": "Café Olé"}}},
              {"at": 0.5, "status": "LIMITED"},
              {"at": 0.6, "expect": {"shown": ["Ui/Stand", "Ui/Scan"], "hidden": ["Ui/Settings"]}},
              {"at": 0.7, "pointer": {"down": [270, 480]}},
              {"at": 0.8, "pointer": {"up": [270, 480]}},
              {"at": 0.9, "expect": {"hidden": ["Ui/Stand"], "shown": ["Ui/Settings"]}},
              {"at": 1.0, "call": "InitArCamera.OnPaused", "arg": false},
              {"at": 1.0, "capture": "shot.png"}
            ]}
            """);

        Assert.True(outcome.Held, outcome.Report());
        // Each object, text or file named in an expect step counts as one expectation: 4 at 0.1 s,
        // 3 at 0.4 s, 3 at 0.6 s and 2 at 0.9 s make 12. The recognise, status, pointer, call and
        // capture steps add to the steps only.
        Assert.Equal(11, outcome.StepsRun);
        Assert.Equal(12, outcome.Expectations);
        // The constructor set this flag to false, so a true value can only come from this run.
        Assert.True(DefaultTrackableEventHandler.isShowMessageScrren);
        Assert.True(File.Exists(Path.Combine(_folder.Path, "shot.png")));
        var log = File.ReadAllText(Path.Combine(_folder.Path, "run.log"));
        Assert.Contains("Trackable Found Café Olé TRACKED -- NONE", log, StringComparison.Ordinal);
        Assert.Contains("Trackable Lost Café Olé LIMITED -- NONE", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers two ways for a capture to fail: the file cannot be written, or no frame is left to
    /// take it. Neither stops the other steps, so the good capture must still be on disk.
    /// </summary>
    [Fact]
    public void A_capture_that_cannot_be_written_or_is_not_taken_before_the_end_is_a_failed_step_named()
    {
        // A plain file takes the name that the second capture needs as a folder, so neither
        // creating the folder nor writing the picture can succeed.
        File.WriteAllText(Path.Combine(_folder.Path, "not-a-folder"), "a file where a folder should be");

        var outcome = Play("""
            {"until": 0.6, "steps": [
              {"at": 0.1, "capture": "written.png"},
              {"at": 0.2, "capture": "not-a-folder/shot.png"},
              {"at": 0.6, "capture": "too-late.png"}
            ]}
            """);

        Assert.False(outcome.Held);
        Assert.Equal(2, outcome.Failures.Count);
        // Only the start is compared, because the reason after the colon comes from the system and
        // varies.
        Assert.StartsWith("step 2 at 0.2 s: capture \"" + Path.Combine(_folder.Path, "not-a-folder", "shot.png") + "\": it could not be written: ", outcome.Failures[0]);
        // The third capture is due exactly at the end, with no frame after it. The run ends at the
        // first frame that reaches 0.6 s, so the reported time may carry more digits, such as
        // 0.613, and the pattern lets them vary.
        Assert.Matches(@"^step 3 at 0\.6 s: capture "".*too-late\.png"": it was not taken: the run ended at 0\.6\d* s, before the frame that would have taken it\.$", outcome.Failures[1]);
        Assert.True(File.Exists(Path.Combine(_folder.Path, "written.png")));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "too-late.png")));
    }

    [Fact]
    public async Task A_wait_holds_the_run_until_its_state_comes_and_the_steps_after_it_follow_from_then()
    {
        // The file waited for is written from outside the run, only after the run has taken its first capture and a
        // second has passed: the capture after the wait must come after it, whatever the machine's speed.
        var flag = Path.Combine(_folder.Path, "data", "Flag");
        // This picture is the signal from the run to the writer: once it exists, the run has
        // started and passed its first step.
        var before = Path.Combine(_folder.Path, "before.png");
        var writer = Task.Run(() =>
        {
            while (!File.Exists(before)) Thread.Sleep(20);
            // A second is longer than the whole scenario of 0.6 s, so a run that did not stop its
            // clock at the wait would end before the file came.
            Thread.Sleep(1000);
            // Written under another name and then moved, so the run sees either no file or the
            // full text, never a half-written one.
            File.WriteAllText(flag + ".tmp", "listo");
            File.Move(flag + ".tmp", flag);
        });

        // The capture after the wait has the same time, 0.2, as the wait itself. It may be taken
        // only once all three conditions of the wait hold together, and the remaining times count
        // on from that moment.
        var outcome = Play("""
            {"until": 0.6, "steps": [
              {"at": 0.1, "capture": "before.png"},
              {"at": 0.2, "wait": {"file": {"Flag": "listo"}, "shown": ["Ui/Stand"], "size": [540, 960]}},
              {"at": 0.2, "capture": "after.png"},
              {"at": 0.3, "expect": {"file": {"Flag": "listo"}}}
            ]}
            """);
        // Awaiting the task makes an exception in the writer fail the test instead of being lost.
        await writer;

        Assert.True(outcome.Held, outcome.Report());
        // The wait is one of the 4 steps, but its conditions are not counted as expectations; the
        // 1 is the expect step at the end.
        Assert.Equal((4, 1), (outcome.StepsRun, outcome.Expectations));
        // A move keeps the file's write time, so the flag carries the time its text was written.
        // Equal times are accepted, since file clocks can be coarse.
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(_folder.Path, "after.png")) >= File.GetLastWriteTimeUtc(flag), "the capture after the wait came before the file");
    }

    /// <summary>
    /// All three conditions are chosen to fail, so the report must name each one and then the
    /// limit. The expect step after it shows that a failed wait does not end the run.
    /// </summary>
    [Fact]
    public void A_wait_that_does_not_hold_within_its_limit_is_a_failed_step_naming_what_did_not_hold_and_the_run_goes_on()
    {
        // Built directly rather than from JSON, with a limit of 0.3 s to keep the test short.
        // Index counts from 0 while the messages count from 1, so Index 0 is reported as "step 1".
        var wait = new WaitStep { At = 0.1, Index = 0, Shown = ["Ui/Nothing"], Hidden = ["Ui/Stand"], Size = (800, 600), Limit = TimeSpan.FromSeconds(0.3) };
        var scenario = new Scenario("run.json", 0.3, [wait, new ExpectStep { At = 0.2, Index = 1, Shown = ["Ui/Stand"] }]);

        var outcome = FeriaProgram.RunHeadless(Settings, scenario, "http://127.0.0.1:1");

        Assert.Equal(
        [
            "step 1 at 0.1 s: wait: shown \"Ui/Nothing\": there is no object at that path.",
            "step 1 at 0.1 s: wait: hidden \"Ui/Stand\": it is shown.",
            "step 1 at 0.1 s: wait: size 800 x 600: the screen is 540 x 960.",
            "step 1 at 0.1 s: wait: it did not hold within 0.3 s.",
        ], outcome.Failures);
        // A wait that fails still counts as a step that was run.
        Assert.Equal((2, 1), (outcome.StepsRun, outcome.Expectations));
    }

    /// <summary>
    /// Frame lengths are passed in by hand here, so the result does not depend on the machine's
    /// speed.
    /// </summary>
    [Fact]
    public void After_a_frame_that_outran_several_steps_each_later_time_waits_for_a_frame_of_its_own()
    {
        // Frames of two seconds each: on a quick machine a frame runs between these steps, and here too the click
        // must be taken (a frame after the pointer's release) before the expectation looks, and the capture must
        // show the stand canvas open, before the click after it closes it.
        using var runtime = FeriaProgram.CreateRuntime(Settings);
        using var camera = new Feria.Ar.Camera.StillCameraSource(QrStep.Blank());
        runtime.Scenes.LoadImmediately(0);
        var play = new ScenarioPlay(runtime, camera, ScenarioReader.Parse("""
            {"until": 1.0, "steps": [
              {"at": 0.1, "capture": "open.png"},
              {"at": 0.1, "expect": {"shown": ["Ui/Stand"]}},
              {"at": 0.2, "pointer": {"down": [270, 480]}},
              {"at": 0.3, "pointer": {"up": [270, 480]}},
              {"at": 0.4, "expect": {"hidden": ["Ui/Stand"]}}
            ]}
            """, "run.json", _folder.Path));
        // Starts as null so that a capture that never finishes fails the last assertion too, as
        // Assert.True rejects null as well as false.
        bool? openWhenCaptured = null;
        // Reads the canvas at the moment the capture finishes. Looking after the loop would be too
        // late, since the click has closed it by then.
        runtime.Capture.Finished += (_, _) => openWhenCaptured = ScenarioPath.Find(runtime.CurrentScene!, "Ui/Stand")!.IsVisibleInScene;

        var frames = 0;
        do
        {
            // The first frame ends at about 0.017 s, before any step is due. The second ends at
            // about 2.017 s, past all five steps and the end at 1.0 s, so from then on only the
            // play's own rules keep the steps apart.
            runtime.RunFrame(frames == 0 ? 1.0 / 60 : 2.0);
            frames++;
        }
        while (!play.AfterFrame() && frames < 20);

        Assert.True(play.Outcome.Held, play.Outcome.Report());
        Assert.Equal((5, 2), (play.Outcome.StepsRun, play.Outcome.Expectations));
        Assert.True(openWhenCaptured, "the capture was taken after the click that closed the stand canvas");
    }

    /// <summary>
    /// The counterpart of the "too late" capture above: this one is due at 0.5 s, well before the
    /// end at 1.0 s, so the run must go on long enough to take it.
    /// </summary>
    [Fact]
    public void A_capture_due_before_the_end_is_taken_even_when_the_frame_it_came_in_carried_the_run_past_the_end()
    {
        using var runtime = FeriaProgram.CreateRuntime(Settings);
        using var camera = new Feria.Ar.Camera.StillCameraSource(QrStep.Blank());
        runtime.Scenes.LoadImmediately(0);
        var play = new ScenarioPlay(runtime, camera, ScenarioReader.Parse("""
            {"until": 1.0, "steps": [
              {"at": 0.5, "capture": "last.png"}
            ]}
            """, "run.json", _folder.Path));

        var frames = 0;
        do
        {
            // The second frame takes two seconds: the capture's time and the end come in it together.
            runtime.RunFrame(frames == 0 ? 1.0 / 60 : 2.0);
            frames++;
        }
        while (!play.AfterFrame() && frames < 20);

        Assert.True(play.Outcome.Held, play.Outcome.Report());
        Assert.True(File.Exists(Path.Combine(_folder.Path, "last.png")));
        // One short frame, one that passes both the capture's time and the end, and one more that
        // takes the picture. A play that ended at the second frame would give 2.
        Assert.Equal(3, frames);
    }

    // Copies of one template share a name (the stand's link buttons are played that way in the real scene); a scene
    // file has one object to a path, so here only the place's reading is played.
    [Fact]
    public void A_path_picks_a_child_by_its_place_among_those_of_its_name_and_an_exact_name_wins()
    {
        // Places count from 1, so "Item[1]" is the same object as "Item". Row has only one child
        // named Item, so "Item[9]" can only be found by its exact name.
        var outcome = Play("""
            {"until": 0.3, "steps": [
              {"at": 0.1, "expect": {"shown": ["Ui[1]/Row[1]/Item[1]"],
                                     "text": {"Ui/Row/Item": "uno", "Ui/Row/Item[1]": "uno", "Ui/Row/Item[9]": "nueve"}}},
              {"at": 0.2, "expect": {"shown": ["Ui/Row/Item[2]", "Ui/Row/Item[0]", "Ui/Row/Item[]", "Ui/Row/Item[-1]",
                                               "Ui/Row/Item[x]", "Ui/Row/Item[ 1]", "Ui/Row/Item[99999999999]", "Ui[2]/Row"]}}
            ]}
            """);

        // Each malformed or out-of-range place is reported as a missing object and not as an error
        // that stops the run: zero, empty, negative, a letter, a leading space, and a number too
        // large for an int. A place on the first part of a path is checked too, as "Ui[2]" shows.
        Assert.Equal(
        [
            "step 2 at 0.2 s: expect: shown \"Ui/Row/Item[2]\": there is no object at that path.",
            "step 2 at 0.2 s: expect: shown \"Ui/Row/Item[0]\": there is no object at that path.",
            "step 2 at 0.2 s: expect: shown \"Ui/Row/Item[]\": there is no object at that path.",
            "step 2 at 0.2 s: expect: shown \"Ui/Row/Item[-1]\": there is no object at that path.",
            "step 2 at 0.2 s: expect: shown \"Ui/Row/Item[x]\": there is no object at that path.",
            "step 2 at 0.2 s: expect: shown \"Ui/Row/Item[ 1]\": there is no object at that path.",
            "step 2 at 0.2 s: expect: shown \"Ui/Row/Item[99999999999]\": there is no object at that path.",
            "step 2 at 0.2 s: expect: shown \"Ui[2]/Row\": there is no object at that path.",
        ], outcome.Failures);
    }

    /// <summary>
    /// Gathers the failure texts of expect, press and call in one run, to show that a failure hides
    /// none of those after it.
    /// </summary>
    [Fact]
    public void Each_expectation_or_step_that_fails_is_named()
    {
        var outcome = Play("""
            {"until": 0.5, "steps": [
              {"at": 0.1, "expect": {"shown": ["Ui/Settings", "Ui/Nothing"], "hidden": ["Ui/Scan"],
                                     "text": {"Ui/Stand/Title": "Otro", "Ui/Scan": "x"}, "file": {"ServerMessage": "Ok", "JsonData": "{}"}}},
              {"at": 0.2, "press": "Ui/Settings"},
              {"at": 0.2, "press": "Ui/Missing"},
              {"at": 0.3, "call": "Nonexistent.Run"},
              {"at": 0.3, "call": "InitArCamera.Explode"}
            ]}
            """);

        Assert.False(outcome.Held);
        // The order is part of the check: by step, and within a step shown, hidden, text, then
        // file. An empty file and a missing one are told apart, as ServerMessage and JsonData
        // show.
        Assert.Equal(
        [
            "step 1 at 0.1 s: expect: shown \"Ui/Settings\": it is hidden.",
            "step 1 at 0.1 s: expect: shown \"Ui/Nothing\": there is no object at that path.",
            "step 1 at 0.1 s: expect: hidden \"Ui/Scan\": it is shown.",
            "step 1 at 0.1 s: expect: text \"Ui/Stand/Title\" = \"Otro\": it reads \"Café Olé\".",
            "step 1 at 0.1 s: expect: text \"Ui/Scan\": the object has no text label.",
            "step 1 at 0.1 s: expect: file \"ServerMessage\" = \"Ok\": it holds \"\".",
            "step 1 at 0.1 s: expect: file \"JsonData\": it does not exist.",
            "step 2 at 0.2 s: press \"Ui/Settings\": the object has no button.",
            "step 3 at 0.2 s: press \"Ui/Missing\": there is no object at that path.",
            "step 4 at 0.3 s: call Nonexistent.Run: no component type is named 'Nonexistent'.",
            "step 5 at 0.3 s: call InitArCamera.Explode: InitArCamera has no public operation 'Explode' taking no argument.",
        ], outcome.Failures);
    }

    /// <summary>
    /// Runs the whole program in this process four times. The scripts differ in one expectation and
    /// the later runs only in the service address, so each exit code has a single cause.
    /// </summary>
    [Fact]
    public async Task The_program_exits_0_when_all_held_1_naming_what_did_not_and_2_when_its_settings_are_wrong()
    {
        await using var service = await TestContentServer.ContentServer.StartAsync();
        var held = _folder.File("held.json", """{"until": 0.3, "steps": [{"at": 0.1, "expect": {"shown": ["Ui/Scan"]}}]}""");
        var failed = _folder.File("failed.json", """{"until": 0.3, "steps": [{"at": 0.1, "expect": {"shown": ["Ui/Settings"]}}]}""");
        string[] Args(string script, string contentBase) =>
            ["--headless", "--script", script, "--assets", Settings.Assets!, "--data-dir", Settings.DataDir!, "--quiet", "--content-base", contentBase];

        var (heldStatus, heldOutput, _) = Run(Args(held, service.BaseAddress));
        var (failedStatus, failedOutput, _) = Run(Args(failed, service.BaseAddress));
        var (closedStatus, closedOutput, closedError) = Run(Args(held, "http://127.0.0.1:1"));
        // The same script has already held, so only the address can stop this run: plain HTTP is
        // accepted for the loopback addresses above but refused for this host name.
        var (wrongStatus, _, wrongError) = Run(Args(held, "http://feria.example"));

        Assert.Equal(FeriaProgram.Held, heldStatus);
        Assert.Contains("Scenario held: 1 steps run, 1 expectations held.", heldOutput, StringComparison.Ordinal);
        Assert.Equal(FeriaProgram.NotHeld, failedStatus);
        Assert.Contains("step 1 at 0.1 s: expect: shown \"Ui/Settings\": it is hidden.", failedOutput, StringComparison.Ordinal);
        // A service that does not answer is only warned of; an address wrong in itself stops the start.
        Assert.Equal(FeriaProgram.Held, closedStatus);
        Assert.Contains("Scenario held", closedOutput, StringComparison.Ordinal);
        Assert.StartsWith("feria: warning: The content service at http://127.0.0.1:1 cannot be reached: the connection was refused", closedError, StringComparison.Ordinal);
        Assert.Equal(FeriaProgram.CannotRun, wrongStatus);
        Assert.Contains("plain HTTP", wrongError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Collects the two output streams separately, so a test can tell a warning on the error stream
    /// from the report on the output.
    /// </summary>
    private (int Status, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = FeriaProgram.Run(args, output, error, _folder.Path);
        return (status, output.ToString(), error.ToString());
    }
}
