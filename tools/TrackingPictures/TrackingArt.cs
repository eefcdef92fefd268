namespace Feria.Tools.TrackingPictures;

/// <summary>The pictures of the recognition and tracking part of the scan scene.</summary>
public static class TrackingArt
{
    public static IEnumerable<(string Name, Picture Picture)> All()
    {
        yield return ("cloud-idle.png", CloudIdle());
        yield return ("cloud-activity.png", CloudActivity());
        yield return ("scan-line.png", ScanLine());
        yield return ("target-info.png", InfoPanel());
    }

    private static bool Circle(double x, double y, double cx, double cy, double r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    // A cloud of three puffs on a flat base, in a 128 x 128 picture; white, so that the scene's tint colours it.
    private static bool Cloud(double x, double y) =>
        Circle(x, y, 44, 70, 22) || Circle(x, y, 68, 56, 28) || Circle(x, y, 90, 72, 20)
        || (x >= 30 && x <= 100 && y >= 70 && y <= 92 && !(x < 40 && y > 86 && !Circle(x, y, 40, 86, 6)) && !(x > 94 && y > 86 && !Circle(x, y, 94, 86, 6)));

    private static Picture CloudIdle() => new Picture(128, 128).Fill(Cloud, 255, 255, 255);

    // The cloud with an up and a down arrow cut into it: a request is on its way.
    private static Picture CloudActivity()
    {
        // An arrow whose tip is at (cx, tipY), pointing up (1) or down (-1).
        static bool Arrow(double x, double y, double cx, double tipY, int direction)
        {
            var along = (y - tipY) * direction;
            var head = along is >= 0 and <= 12 && Math.Abs(x - cx) <= along * 0.8 + 0.5;
            var shaft = along is >= 12 and <= 28 && Math.Abs(x - cx) <= 3;
            return head || shaft;
        }

        return new Picture(128, 128)
            .Fill(Cloud, 255, 255, 255)
            .Fill((x, y) => Arrow(x, y, 58, 52, 1) || Arrow(x, y, 78, 90, -1), 40, 120, 200);
    }

    // The bar that sweeps the camera view: a bright line fading up and down, 32 times wider than high.
    private static Picture ScanLine() =>
        new Picture(512, 16).Shade((x, y) => Math.Pow(1 - Math.Abs(y - 8) / 8, 2) * (1 - Math.Pow(Math.Abs(x - 256) / 256, 6)), 80, 220, 255);

    // A dark, rounded, half-transparent panel behind the target-information label.
    private static Picture InfoPanel() =>
        new Picture(64, 64).Fill((x, y) =>
        {
            var dx = Math.Max(Math.Max(12 - x, x - 52), 0);
            var dy = Math.Max(Math.Max(12 - y, y - 52), 0);
            return dx * dx + dy * dy <= 144;
        }, 20, 24, 32, 190);
}
