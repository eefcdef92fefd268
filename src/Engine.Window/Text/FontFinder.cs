namespace Feria.Engine.Window.Text;

/// <summary>
/// Finds the TrueType font the window writes with: a configured file, else DejaVu Sans, Noto Sans or Liberation
/// Sans (in that order) in the app's own fonts folder (assets/fonts ships DejaVu Sans) and the system's font folders.
/// </summary>
public static class FontFinder
{
    /// <summary>The families looked for, best first: regular face, bold face.</summary>
    public static readonly IReadOnlyList<(string Regular, string Bold)> Families =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
    ];

    /// <summary>The app's own fonts folder first, so that the shipped font serves on a machine without fonts, then the system's.</summary>
    public static IReadOnlyList<string> SearchFolders(string shippedFolder) => [shippedFolder, .. SystemFolders()];

    /// <summary>Where fonts live on Linux, macOS and Windows, for the current user and for everyone.</summary>
    public static IReadOnlyList<string> SystemFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        var folders = new List<string>
        {
            Path.Combine(home, ".local", "share", "fonts"),
            Path.Combine(home, ".fonts"),
            "/usr/local/share/fonts",
            "/usr/share/fonts",
            Path.Combine(home, "Library", "Fonts"),
            "/Library/Fonts",
            "/System/Library/Fonts",
        };
        if (windows.Length > 0) folders.Add(windows);
        return folders;
    }

    /// <summary>
    /// The font to use. A configured path must name an existing file; without one the folders are searched,
    /// their subfolders included. Throws <see cref="FontNotFoundException"/> saying what to do when nothing fits.
    /// </summary>
    public static FontFiles Find(string? configuredPath = null, IEnumerable<string>? folders = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            if (!File.Exists(configuredPath))
                throw new FontNotFoundException($"The configured font file '{configuredPath}' does not exist. Give the path of a TrueType (.ttf) file.");
            return new FontFiles(Path.GetFullPath(configuredPath), null);
        }
        var searched = (folders ?? SystemFolders()).ToList();
        var byName = IndexFontFiles(searched);
        foreach (var (regular, bold) in Families)
        {
            if (!byName.TryGetValue(regular, out var regularPath)) continue;
            var boldPath = Path.Combine(Path.GetDirectoryName(regularPath) ?? "", bold);
            return new FontFiles(regularPath, File.Exists(boldPath) ? boldPath : byName.GetValueOrDefault(bold));
        }
        var wanted = string.Join(", ", Families.Select(f => f.Regular));
        throw new FontNotFoundException(
            $"No TrueType font for the window was found: looked for {wanted} under {string.Join(", ", searched)}. " +
            "Install DejaVu Sans (Debian or Ubuntu: sudo apt-get install fonts-dejavu-core) or configure the path of a .ttf file.");
    }

    /// <summary>Every .ttf file under the folders by file name; the first folder that has a name wins.</summary>
    private static Dictionary<string, string> IndexFontFiles(IEnumerable<string> folders)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*.ttf", options))
                found.TryAdd(Path.GetFileName(file), file);
        }
        return found;
    }
}
