using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.App.Shell;

/// <summary>Classifies each press and release of the primary pointer as a swipe up, down, left or right, in the log.</summary>
public sealed class MoveWT : Component
{
    private const float ShortestDirection = 0.00001f;
    private const float Slant = 0.5f;

    private Vector2 firstPressPos;
    private Vector2 secondPressPos;
    private Vector2 currentSwipe;

    protected override void OnFrame() => Swipe();

    public void Swipe()
    {
        var pointer = Runtime.Pointer;
        if (pointer.WentDown) firstPressPos = pointer.Position;
        if (!pointer.WentUp) return;
        secondPressPos = pointer.Position;
        var difference = secondPressPos - firstPressPos;
        var length = difference.Length();
        currentSwipe = length > ShortestDirection ? difference / length : Vector2.Zero;
        // Each test on its own; the direction has length 1, so at most one passes.
        if (currentSwipe.Y > 0 && currentSwipe.X > -Slant && currentSwipe.X < Slant) Log.Info("up swipe");
        if (currentSwipe.Y < 0 && currentSwipe.X > -Slant && currentSwipe.X < Slant) Log.Info("down swipe");
        if (currentSwipe.X < 0 && currentSwipe.Y > -Slant && currentSwipe.Y < Slant) Log.Info("left swipe");
        if (currentSwipe.X > 0 && currentSwipe.Y > -Slant && currentSwipe.Y < Slant) Log.Info("right swipe");
    }
}
