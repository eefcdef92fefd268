namespace Feria.Engine.Hosting;

/// <summary>Where a runtime keeps its files and how large its screen is.</summary>
public sealed record RuntimeOptions
{
    /// <summary>The persistent data folder; default: "Feria/data" under the user's local application data.</summary>
    public string DataFolder { get; init; } = Path.Combine(DefaultRoot, "data");

    /// <summary>The key-value store's file, kept outside the persistent data folder.</summary>
    public string? StoreFile { get; init; }

    /// <summary>The folder holding "scenes" and "pictures"; default: the "assets" folder found from the program's folder up.</summary>
    public string? AssetsFolder { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Whether log lines are printed on the console.</summary>
    public bool LogToConsole { get; init; } = true;

    public string? LogFile { get; init; }

    /// <summary>The most bytes the log file grows to before it is moved aside to its ".1" file.</summary>
    public long LogFileLimit { get; init; } = Logging.Log.DefaultFileLimit;

    /// <summary>The most bytes of pixels that pictures decoded from stored files hold at once (see <see cref="Graphics.PictureMemory"/>).</summary>
    public long PictureMemory { get; init; } = Graphics.PictureMemory.DefaultBudget;

    /// <summary>The most bytes that picture bodies being downloaded hold at once (see <see cref="Web.BodyAllowance"/>).</summary>
    public long DownloadMemory { get; init; } = Web.BodyAllowance.DefaultBytes;

    private static string DefaultRoot =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Feria");

    internal string ResolvedStoreFile =>
        StoreFile ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(DataFolder).TrimEnd(Path.DirectorySeparatorChar)) ?? ".",
            Path.GetFileName(Path.GetFullPath(DataFolder).TrimEnd(Path.DirectorySeparatorChar)) + ".store.json");
}
