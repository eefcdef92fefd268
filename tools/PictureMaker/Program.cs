using Feria.PictureMaker;
using Feria.Pictures;

// Draws the interface pictures made by our own code and writes them as PNG files under assets/pictures:
// stand/ for the virtual stand, shell/ for the menu and the instructions carousel, ui/ for panels every screen
// uses, qr/ for the QR scan screen, tracking/ for recognition and tracking in the scan scene.
// Usage: PictureMaker [ASSETS_PICTURES_FOLDER]; by default the repository's.
var root = args.Length > 0 ? args[0] : FindPicturesFolder();
foreach (var (path, picture) in StandPictures.All().Concat(ShellPictures.All()).Concat(QrPictures.All()).Concat(TrackingPictures.All()))
{
    var file = Path.Combine(root, path);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, PictureEncoder.ToPng(picture));
    Console.WriteLine($"{path} ({picture.Width}x{picture.Height})");
}

static string FindPicturesFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Feria.slnx"))) return Path.Combine(dir.FullName, "assets", "pictures");
    throw new DirectoryNotFoundException("Run from inside the repository, or give the assets/pictures folder.");
}
