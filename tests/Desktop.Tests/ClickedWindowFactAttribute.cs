using Feria.Engine.Window.Tests.Support;

namespace Feria.Desktop.Tests;

/// <summary>A test that clicks in the app's window from outside; skipped, saying why, only where no display or no xdotool is there.</summary>
public sealed class ClickedWindowFactAttribute : FactAttribute
{
    public ClickedWindowFactAttribute()
    {
        if ((VirtualDisplay.UnavailableReason ?? DesktopTool.UnavailableReason) is { } reason) Skip = reason;
    }
}
