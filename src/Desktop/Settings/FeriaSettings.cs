using Feria.App.Shell;

namespace Feria.Desktop.Settings;

/// <summary>
/// The program's settings, bound from appsettings.json, FERIA_* environment variables and the command line (in
/// that order, later ones winning).
/// </summary>
public sealed class FeriaSettings
{
    /// <summary>Run without a window, playing <see cref="Script"/>.</summary>
    public bool Headless { get; set; }

    /// <summary>The scenario to play: headless with <see cref="Headless"/>, else in the window.</summary>
    public string? Script { get; set; }

    /// <summary>Closes the window after this many seconds (for checks of a fresh installation); none by default.</summary>
    public double? ExitAfter { get; set; }

    /// <summary>A PNG file the window's last frame is captured into when the run ends.</summary>
    public string? Screenshot { get; set; }

    /// <summary>The content service's base address; when absent the program starts its embedded service on 127.0.0.1.</summary>
    public string? ContentBase { get; set; }

    /// <summary>The persistent data folder; default: "Feria/data" under the user's local application data.</summary>
    public string? DataDir { get; set; }

    public string? LogFile { get; set; }

    /// <summary>The embedded content service's data folder; default: "server" beside <see cref="DataDir"/>.</summary>
    public string? ServerDataDir { get; set; }

    /// <summary>The folder holding "scenes" and "pictures"; default: the "assets" folder found from the program's folder up.</summary>
    public string? Assets { get; set; }

    /// <summary>The sites of the web pages the shell opens (WebPages:AppSite, WebPages:PoliciesSite, ...).</summary>
    public ShellWebPages WebPages { get; set; } = new();

    /// <summary>The most megabytes the log file grows to before it is moved aside to its ".1" file.</summary>
    public int LogFileLimitMB { get; set; } = (int)(Engine.Logging.Log.DefaultFileLimit >> 20);

    /// <summary>The most megabytes of pixels the pictures shown hold at once; beyond it the oldest are let go and decoded again when needed.</summary>
    public int PictureMemoryMB { get; set; } = (int)(Engine.Graphics.PictureMemory.DefaultBudget >> 20);

    /// <summary>The most megabytes picture downloads hold at once while they come.</summary>
    public int DownloadMemoryMB { get; set; } = (int)(Engine.Web.BodyAllowance.DefaultBytes >> 20);

    /// <summary>Keeps the log off the console (it still goes to the log file).</summary>
    public bool Quiet { get; set; }

    /// <summary>
    /// The visitor's window starts with the phone in front of this exhibitor's poster (by name), at the hall's usual
    /// distance, instead of at the entrance.
    /// </summary>
    public string? StartAt { get; set; }

    /// <summary>A file the visitor's window writes, after every frame, where it drew the AR stand (see StandTrace).</summary>
    public string? StandTrace { get; set; }
}
