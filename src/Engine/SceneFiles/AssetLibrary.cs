using System.Collections.Concurrent;
using Feria.Engine.Graphics;

namespace Feria.Engine.SceneFiles;

/// <summary>The app's assets: scene files under "scenes" with their build list, pictures under "pictures", the TrueType fonts under "fonts".</summary>
public sealed class AssetLibrary
{
    public const string BuildListFile = "build-list.json";

    private readonly ConcurrentDictionary<string, Texture> _pictures = new();

    public AssetLibrary(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    public string ScenesFolder => Path.Combine(Folder, "scenes");

    public string PicturesFolder => Path.Combine(Folder, "pictures");

    public string FontsFolder => Path.Combine(Folder, "fonts");

    /// <summary>The scene file names by build index, as the build list gives them.</summary>
    public IReadOnlyList<string> BuildList()
    {
        var file = Path.Combine(ScenesFolder, BuildListFile);
        if (!File.Exists(file)) throw new SceneFileException($"{file}: the build list of scene files is missing.");
        try
        {
            return System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(file))
                   ?? throw new SceneFileException($"{file}: the build list is empty.");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new SceneFileException($"{file}: the build list is not a JSON array of file names: {Feria.Engine.Text.JsonFailureText.ReasonAndPlace(e)}", e);
        }
    }

    /// <summary>
    /// A picture asset by its path under "pictures" (forward slashes), decoded once and shared. Throws with a clear
    /// message when it is missing, leaves the pictures folder or does not decode.
    /// </summary>
    public Texture Picture(string relativePath)
    {
        return _pictures.GetOrAdd(relativePath, path =>
        {
            var full = Path.GetFullPath(Path.Combine(PicturesFolder, path));
            if (!full.StartsWith(PicturesFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new FileNotFoundException($"picture '{path}' lies outside the pictures folder");
            if (!File.Exists(full)) throw new FileNotFoundException($"picture '{path}' not found in {PicturesFolder}");
            var texture = new Texture(name: Path.GetFileNameWithoutExtension(full));
            if (!texture.LoadImage(File.ReadAllBytes(full))) throw new InvalidDataException($"picture '{path}' is not a PNG or JPEG picture");
            return texture;
        });
    }

    /// <summary>The "assets" folder next to the program or in one of the folders above it.</summary>
    public static string FindDefaultFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
