namespace Feria.Engine.Window.Tests.Support;

/// <summary>A test that opens a window on a virtual display; skipped, saying why, only where no display can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.UnavailableReason is { } reason) Skip = reason;
    }
}
