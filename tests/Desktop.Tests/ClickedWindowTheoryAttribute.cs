using Feria.Engine.Window.Tests.Support;

namespace Feria.Desktop.Tests;

/// <summary>A table of cases acting on the app's window from outside; skipped, saying why, only where no display or no xdotool is there.</summary>
public sealed class ClickedWindowTheoryAttribute : TheoryAttribute
{
    public ClickedWindowTheoryAttribute()
    {
        if ((VirtualDisplay.UnavailableReason ?? DesktopTool.UnavailableReason) is { } reason) Skip = reason;
    }
}
