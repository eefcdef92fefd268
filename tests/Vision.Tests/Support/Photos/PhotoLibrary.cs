using System.Globalization;
using Feria.Vision.Frames;
using Feria.Vision.Geometry;

namespace Feria.Vision.Tests.Support.Photos;

/// <summary>
/// Real photographs for measuring recognition: four sequences of a flat scene (zoom and rotation, blur, light), each
/// with its first picture to register and five camera views of it with their true homographies; and photographs of
/// other things from the system's packages, registered beside them as targets that must never be answered.
/// </summary>
public static class PhotoLibrary
{
    public static readonly string[] SequenceNames = ["bark", "boat", "trees", "leuven"];

    /// <summary>Folders of other photographs to register, from the packages the set-up script installs (opencv-doc, mate-backgrounds).</summary>
    public static readonly string[] DistractorFolders = ["/usr/share/doc/opencv-doc/examples/data", "/usr/share/backgrounds/mate"];

    /// <summary>
    /// Photographs never registered, to lay small views over (lomiri-wallpapers): a package apart, since the others
    /// hold the same picture at several sizes or two frames of one scene.
    /// </summary>
    public const string BackgroundFolder = "/usr/share/backgrounds";

    /// <summary>Photographs of the sequences' own scenes among the packages' pictures: never distractors.</summary>
    private static readonly string[] SameScenes = ["leuvenA", "leuvenB"];

    private static readonly Lazy<IReadOnlyList<PhotoSequence>> LoadedSequences = new(LoadSequences);
    private static readonly Lazy<IReadOnlyList<string>> DistractorFiles = new(() => FindPhotos(DistractorFolders, SearchOption.AllDirectories, 60));
    private static readonly Lazy<IReadOnlyList<string>> BackgroundFiles = new(() => FindPhotos([BackgroundFolder], SearchOption.TopDirectoryOnly, 8));

    public static IReadOnlyList<PhotoSequence> Sequences => LoadedSequences.Value;

    /// <summary>Other photographs to register as targets.</summary>
    public static IReadOnlyList<string> Distractors => DistractorFiles.Value;

    /// <summary>Other photographs never registered, for laying small views over.</summary>
    public static IReadOnlyList<string> Backgrounds => BackgroundFiles.Value;

    /// <summary>The folder of the sequences: FERIA_PHOTOS if set, else shared/data/photos beside the repository.</summary>
    public static string Folder
    {
        get
        {
            if (Environment.GetEnvironmentVariable("FERIA_PHOTOS") is { Length: > 0 } set) return set;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Feria.slnx"))) continue;
                return Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "data", "photos"));
            }
            throw new DirectoryNotFoundException("The repository's folder was not found above " + AppContext.BaseDirectory);
        }
    }

    private static IReadOnlyList<PhotoSequence> LoadSequences()
    {
        var folder = Folder;
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"The photographs are expected in {folder} (shared/data/photos beside the repository, or FERIA_PHOTOS).");
        return [.. SequenceNames.Select(name =>
        {
            var dir = Path.Combine(folder, name);
            var views = Enumerable.Range(2, 5).Select(n => new PhotoView(n, File.ReadAllBytes(Path.Combine(dir, $"img{n}.png")),
                ReadHomography(Path.Combine(dir, $"H1to{n}p")))).ToArray();
            return new PhotoSequence(name, File.ReadAllBytes(Path.Combine(dir, "img1.png")), views);
        })];
    }

    private static Homography ReadHomography(string path) =>
        new(File.ReadAllText(path).Split((char[])[' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries)
            .Select(s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray());

    private static IReadOnlyList<string> FindPhotos(string[] folders, SearchOption depth, int atLeast)
    {
        var found = folders.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", depth))
            .Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Where(f => !SameScenes.Any(s => Path.GetFileName(f).StartsWith(s, StringComparison.OrdinalIgnoreCase)))
            .Where(f => new FileInfo(f).Length < 20_000_000)
            .Order(StringComparer.Ordinal).ToArray();
        if (found.Length < atLeast)
            throw new FileNotFoundException($"Only {found.Length} photographs in {string.Join(", ", folders)}: run tools/install-system-packages.sh (opencv-doc, mate-backgrounds, lomiri-wallpapers).");
        return found;
    }
}

/// <summary>A flat scene: the picture registered, and the camera's views of it.</summary>
public sealed record PhotoSequence(string Name, byte[] Registered, IReadOnlyList<PhotoView> Views)
{
    private readonly Lazy<(int Width, int Height)> _size = new(() =>
    {
        var frame = Frame.Decode(Registered);
        return (frame.Width, frame.Height);
    });

    public int RegisteredWidth => _size.Value.Width;
    public int RegisteredHeight => _size.Value.Height;
}

/// <summary>View number <paramref name="Number"/> (2 to 6) and the true map from the registered picture's pixels to its own.</summary>
public sealed record PhotoView(int Number, byte[] Picture, Homography FromRegistered);
