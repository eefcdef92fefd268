using Feria.Vision.Pictures;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests.Support;

/// <summary>Pictures for uploads, drawn by our own code: feature-rich logos unlike the demo fair's, as PNG files.</summary>
public static class TestLogos
{
    public static byte[] Logo(int seed) => LogoPainter.Paint(seed).EncodePng();

    public static string Write(TempFolder folder, string name, byte[] bytes)
    {
        var path = folder.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
