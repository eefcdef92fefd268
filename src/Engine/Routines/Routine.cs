using Feria.Engine.Scenes;

namespace Feria.Engine.Routines;

/// <summary>
/// A running routine: an iterator stepped once a frame on the component that started it. Another routine can wait
/// for it to finish.
/// </summary>
public sealed class Routine : IDoneSignal
{
    internal Routine(Component owner, IEnumerator<Wait> steps, string name)
    {
        Owner = owner;
        Steps = steps;
        Name = name;
    }

    public Component Owner { get; }

    public string Name { get; }

    /// <summary>True once the routine has run its last step, failed, was stopped or lost its component.</summary>
    public bool IsFinished { get; internal set; }

    internal IEnumerator<Wait> Steps { get; }

    internal Wait Waiting;

    internal double ResumeAt;

    internal long StartedInFrame;

    internal bool Released;

    // True while its step runs: a release asked for meanwhile waits until the step is over.
    internal bool Stepping;

    bool IDoneSignal.IsDone => IsFinished;

    /// <summary>Ends the routine before its next step.</summary>
    public void Stop() => IsFinished = true;
}
