/*
 * Exercises background scene loading through a real runtime: Fixture writes a build list with scan
 * at 0 and qr at 1, a test starts a load, and stepping the headless host applies it. Reading the
 * scene goes on between frames, but the swap happens only inside a step. Loader is both the
 * component that runs a routine and the record of what became of it: Seen holds what the routine
 * wrote and Released shows that its finally block ran. Both stay readable after the scene that
 * owned the component is gone.
 */
using System.Globalization;
using Feria.Engine.Routines;
using Feria.Engine.SceneFiles;
using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.SceneFiles;

public class BackgroundLoadTests
{
    /// <summary>Loads a scene in the background and writes down its progress every frame, as the shell's loader does.</summary>
    private sealed class Loader : Component
    {
        public readonly List<string> Seen = [];
        public SceneLoad? Load;
        public bool Released;

        /// <summary>
        /// Runs up to its first yield inside RunRoutine, so a test can read Load straight after
        /// that call. If the engine disposes the enumerator when the scene is unloaded, only the
        /// finally block still runs: Released turns true without "done" being written.
        /// </summary>
        public IEnumerator<Wait> LoadScene(int level)
        {
            try
            {
                Load = Runtime.Scenes.LoadInBackground(level);
                while (true)
                {
                    if (Load.IsDone)
                    {
                        Seen.Add("done");
                        yield break;
                    }
                    Seen.Add(Math.Round(Load.Progress * 100).ToString(CultureInfo.InvariantCulture) + "%");
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                Released = true;
            }
        }
    }

    private static TestRuntime Fixture(int extraObjects = 0)
    {
        var t = new TestRuntime();
        t.Runtime.Scenes.ComponentTypes.Register(typeof(Probe).Assembly);
        t.WriteBuildList("scan.scene.json", "qr.scene.json");
        t.WriteScene("scan.scene.json", """{ "objects": [ { "name": "Shell", "components": [ { "type": "Probe", "Title": "scan" } ] } ] }""");
        // Each extra object brings its own leading comma, so the text can follow the QR object
        // directly, and zero extras leave the JSON valid.
        var many = string.Concat(Enumerable.Range(0, extraObjects).Select(i => $$""", { "name": "o{{i}}", "components": [ { "type": "Label", "Content": "{{i}}" } ] }"""));
        t.WriteScene("qr.scene.json", $$"""{ "objects": [ { "name": "QR", "components": [ { "type": "Probe", "Title": "qr" } ] } {{many}} ] }""");
        return t;
    }

    [Fact]
    public void The_load_shows_progress_up_to_90_percent_and_then_replaces_the_scene_ending_the_routine()
    {
        using var t = Fixture(extraObjects: 300);
        var scan = t.Runtime.Scenes.LoadImmediately(0);
        var loader = scan.Create("Loader").Add<Loader>();
        // Taken before the load, since afterwards the old scene's own objects can only be checked
        // through references already held.
        var probe = scan.FindOne<Probe>()!;
        t.Host.Step();
        loader.RunRoutine(loader.LoadScene(1));
        var load = loader.Load!;
        Assert.False(load.IsDone);
        Assert.Equal(1, load.BuildIndex);
        Assert.Equal("qr.scene.json", load.File);

        var frames = t.Host.StepUntil(() => load.IsDone, TimeSpan.FromSeconds(60), "the background load");

        Assert.True(frames >= 1);
        Assert.Equal(1, load.Progress);
        Assert.Null(load.Failure);
        Assert.Equal("qr", t.Host.Scene.Name);
        Assert.Equal("qr", t.Host.Scene.FindOne<Probe>()!.Title);
        // The 300 extra objects plus QR itself.
        Assert.Equal(301, t.Host.Scene.Roots.Count);
        Assert.True(scan.IsUnloaded);
        Assert.True(probe.IsRemoved);
        // The routine saw the load in progress in the frame that started it and every frame after, never done:
        // the scene that ran it went away with the load.
        Assert.True(loader.Released);
        Assert.DoesNotContain("done", loader.Seen);
        Assert.True(loader.Seen.Count >= 2, string.Join(", ", loader.Seen));
        var percents = loader.Seen.Select(s => int.Parse(s.TrimEnd('%'), CultureInfo.InvariantCulture)).ToList();
        // Progress of 1 comes only together with IsDone, which the routine never lives to see, so
        // 90 is the highest value it can write.
        Assert.All(percents, p => Assert.InRange(p, 0, 90));
        // Equal neighbours pass: progress may stand still between frames but not fall back.
        Assert.Equal(percents.OrderBy(p => p), percents);
    }

    [Fact]
    public void A_load_is_never_applied_in_the_frame_that_started_it()
    {
        using var t = Fixture();
        t.Runtime.Scenes.LoadImmediately(0);
        var load = t.Runtime.Scenes.LoadInBackground("qr");
        Assert.Equal(1, load.BuildIndex);
        // No frame is stepped here, so reaching 0.9 shows that the preparation needs no frames;
        // the load then stays at exactly 0.9 until Step applies it.
        Assert.True(SpinWait.SpinUntil(() => load.Progress >= 0.9, TimeSpan.FromSeconds(60)));
        Assert.Equal(0.9, load.Progress);
        Assert.False(load.IsDone);
        t.Host.Step();
        Assert.True(load.IsDone);
        Assert.Equal("qr", t.Host.Scene.Name);
    }

    [Fact]
    public void A_load_that_fails_is_done_with_its_failure_and_keeps_the_current_scene()
    {
        using var t = Fixture();
        var scan = t.Runtime.Scenes.LoadImmediately(0);
        // Replaces the valid file from Fixture before the load starts, with a component type that
        // is not registered.
        t.WriteScene("qr.scene.json", """{ "objects": [ { "name": "QR", "components": [ { "type": "Nope" } ] } ] }""");
        var load = t.Runtime.Scenes.LoadInBackground(1);
        t.Host.StepUntil(() => load.IsDone, TimeSpan.FromSeconds(60));
        Assert.Same(scan, t.Runtime.CurrentScene);
        Assert.Equal("qr.scene.json: QR: unknown component type 'Nope'", load.Failure);
        Assert.Contains(t.Errors, e => e.Contains("qr.scene.json: QR: unknown component type 'Nope'"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_load_that_a_scene_made_in_code_does_not_outlive()
    {
        using var t = Fixture();
        var scene = t.Runtime.CreateScene("start");
        var loader = scene.Create("l").Add<Loader>();
        loader.RunRoutine(WaitFor(loader));
        // Waits on the scene's name because the load itself is held only inside the routine.
        t.Host.StepUntil(() => t.Host.Scene.Name == "qr", TimeSpan.FromSeconds(60));
        Assert.True(loader.IsRemoved);
        Assert.True(loader.Released);
        // WaitFor would add "resumed" if it ran on past its yield; an empty list with Released set
        // means it was disposed while waiting.
        Assert.Empty(loader.Seen);
    }

    private static IEnumerator<Wait> WaitFor(Loader loader)
    {
        try
        {
            yield return Wait.For(loader.Runtime.Scenes.LoadInBackground(1));
            loader.Seen.Add("resumed");
        }
        finally
        {
            loader.Released = true;
        }
    }
}
