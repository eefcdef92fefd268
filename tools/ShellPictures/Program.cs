using Feria.Tools.ShellPictures;

// Draws the shell's interface pictures and writes them as PNG files under assets/pictures:
// shell/ for the menu and the instructions carousel, qr/ for the QR scan screen, ui/ for panels every screen uses.
// Usage: shell-pictures [ASSETS_PICTURES_FOLDER]; by default the folder is found from here up.
var folder = args.Length > 0 ? args[0] : FindPicturesFolder();
var groups = new (string Folder, IEnumerable<(string Name, Raster Picture)> Pictures)[]
{
    ("shell", Icons.All().Concat(Carousel.All())),
    ("qr", QrScreen.All()),
    ("ui", Panels.All()),
};
foreach (var (sub, pictures) in groups)
{
    foreach (var (name, picture) in pictures)
    {
        var path = Path.Combine(folder, sub, name + ".png");
        picture.SavePng(path);
        Console.WriteLine($"{path} ({picture.Width}x{picture.Height})");
    }
}

static string FindPicturesFolder()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (Directory.Exists(Path.Combine(dir.FullName, "assets", "scenes"))) return Path.Combine(dir.FullName, "assets", "pictures");
    throw new DirectoryNotFoundException("No assets folder above the current folder; give the pictures folder as the argument.");
}
