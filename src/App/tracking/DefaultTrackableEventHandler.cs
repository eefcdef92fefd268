using Feria.Engine.Scenes;

namespace Feria.App.Tracking;

/// <summary>The target tracking handler; holds the process-wide scan-state flags.</summary>
public class DefaultTrackableEventHandler : Component
{
    /// <summary>True from a tap to scan until the stand picture is shown or the logo is found stored.</summary>
    public static bool scanning;

    /// <summary>Set when the 2D stand canvas is closed.</summary>
    public static bool isShowMessageScrren;
}
