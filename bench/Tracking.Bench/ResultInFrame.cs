using System.Diagnostics;
using Feria.Engine.Scenes;

namespace Feria.Tracking.Bench;

/// <summary>
/// Hands a recognition result to the scan scene from inside a frame, so that the app's 0.1 s wait counts from the
/// moment of the result. (The live camera hands results over just before a frame, while the clock still reads the
/// frame before: the wait would look up to a frame shorter than it is.)
/// </summary>
public sealed class ResultInFrame : Component
{
    private Action? _deliver;

    /// <summary>When the result was handed over, as a <see cref="Stopwatch"/> timestamp; 0 while it waits for its frame.</summary>
    public long DeliveredAt { get; private set; }

    public void DeliverInNextFrame(Action deliver)
    {
        _deliver = deliver;
        DeliveredAt = 0;
    }

    protected override void OnFrame()
    {
        if (_deliver is not { } deliver) return;
        _deliver = null;
        DeliveredAt = Stopwatch.GetTimestamp();
        deliver();
    }
}
