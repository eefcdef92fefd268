using Feria.PictureMaker;

// Writes the interface pictures made by our own code. Usage: PictureMaker [assets/pictures folder]
var root = args.Length > 0 ? args[0] : FindPicturesFolder();
var folder = Path.Combine(root, "stand");
foreach (var (path, draw) in StandPictures.All())
{
    var file = Path.Combine(folder, path);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, draw().ToPng());
    Console.WriteLine(Path.GetRelativePath(root, file));
}

static string FindPicturesFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Feria.slnx"))) return Path.Combine(dir.FullName, "assets", "pictures");
    throw new DirectoryNotFoundException("Run from inside the repository, or give the assets/pictures folder.");
}
