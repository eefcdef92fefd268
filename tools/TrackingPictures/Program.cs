/*
 * Writes each picture of TrackingArt as a PNG into the tracking folder, which is created first
 * because File.WriteAllBytes does not do so; a file of the same name is replaced.
 */
using Feria.Tools.TrackingPictures;

// Usage: tracking-pictures [ASSETS_FOLDER]; writes the pictures under ASSETS_FOLDER/pictures/tracking.
var assets = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "assets");
var folder = Path.Combine(assets, "pictures", "tracking");
Directory.CreateDirectory(folder);
foreach (var (name, picture) in TrackingArt.All())
{
    File.WriteAllBytes(Path.Combine(folder, name), picture.Png());
    Console.WriteLine("wrote " + Path.Combine(folder, name));
}

static string FindRepository()
{
    // Starts at the program's own folder, not the current one, and climbs until the root has no
    // parent.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Feria.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run from inside the repository or give the assets folder.");
}
