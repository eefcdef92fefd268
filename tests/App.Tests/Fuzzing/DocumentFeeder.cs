using Feria.App.Stand;
using Feria.Engine.Routines;
using Feria.Engine.Scenes;

namespace Feria.App.Tests.Fuzzing;

/// <summary>
/// Hands documents to the stand controller from a routine, as the content service client does, so that a failure
/// the controller does not catch ends that routine and is logged by the engine.
/// </summary>
public sealed class DocumentFeeder : Component
{
    public Actions Controller { get; set; } = null!;

    /// <summary>Reads <paramref name="text"/> now: a routine's first step runs inside the call that starts it.</summary>
    public void Feed(string text) => RunRoutine(Read(text), "GetRequest");

    private IEnumerator<Wait> Read(string text)
    {
        Controller.ReadJson(text);
        yield break;
    }
}
