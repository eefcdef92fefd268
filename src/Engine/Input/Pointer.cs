using System.Numerics;
using Feria.Engine.Ui;

namespace Feria.Engine.Input;

/// <summary>
/// The primary pointer as of the current frame: whether it went down or up in this frame, whether it is held, and
/// where it is in screen pixels with the y axis up. Hosts feed it before each frame.
/// </summary>
public sealed class Pointer
{
    public bool WentDown { get; private set; }

    public bool WentUp { get; private set; }

    public bool IsDown { get; private set; }

    public Vector2 Position { get; private set; }

    internal Button? HeldButton { get; set; }

    public void MoveTo(Vector2 position) => Position = position;

    public void Press(Vector2 position)
    {
        Position = position;
        WentDown = true;
        IsDown = true;
    }

    public void Release(Vector2 position)
    {
        Position = position;
        WentUp = true;
        IsDown = false;
    }

    internal void EndFrame()
    {
        WentDown = false;
        WentUp = false;
    }
}
