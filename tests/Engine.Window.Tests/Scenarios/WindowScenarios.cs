/*
 * Looks a scenario up by name in a fixed table and runs it against a context made for that one
 * run.
 */
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>The scenarios the child process can play, by name.</summary>
public static class WindowScenarios
{
    /// <summary>
    /// Index initialisers overwrite, so a second entry with an equal name would silently replace
    /// the first instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, Action<WindowScenarioContext>> ByName = new()
    {
        [DrawingScenario.Name] = DrawingScenario.Play,
        [PointerScenario.Name] = PointerScenario.Play,
        [WindowShapeScenario.Name] = WindowShapeScenario.Play,
        [NineSliceScenario.Name] = NineSliceScenario.Play,
        [KeysScenario.Name] = KeysScenario.Play,
        [KeyHintScenario.Name] = KeyHintScenario.Play,
        [DemoScenario.Name] = DemoScenario.Play,
        [EdgesScenario.Name] = EdgesScenario.Play,
        [PaceScenario.Name] = PaceScenario.PlayOnFinishedWork,
        [PaceScenario.TicksOnlyName] = PaceScenario.PlayTicksOnly,
        [SmallerCopiesScenario.Name] = SmallerCopiesScenario.Play,
        [SeeThroughScenario.Name] = SeeThroughScenario.Play,
        [GpuBudgetScenario.Name] = GpuBudgetScenario.Play,
    };

    public static void Play(string name, string folder)
    {
        // Looked up before the context is made, so an unknown name throws without creating one;
        // case counts, so "Edges" does not find "edges".
        if (!ByName.TryGetValue(name, out var play)) throw new ArgumentException($"No window scenario is called '{name}'.", nameof(name));
        // Disposed even when the scenario throws part-way.
        using var context = new WindowScenarioContext(folder);
        play(context);
    }
}
