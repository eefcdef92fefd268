namespace Feria.Vision.Live.Hall;

/// <summary>
/// Where the virtual phone is and how it is held, in the hall's coordinates: <see cref="X"/> and <see cref="Y"/> are
/// its place along the wall, the spot of the wall square in front of it (metres from the wall's top left corner,
/// y down), <see cref="Distance"/> how far it is from the wall; <see cref="Yaw"/> turns it to the right, <see cref="Pitch"/> tilts it up and
/// <see cref="Roll"/> turns it about its view, in degrees. All zero angles face the wall square on.
/// </summary>
public sealed record PhoneCameraPose(double X, double Y, double Distance, double Yaw = 0, double Pitch = 0, double Roll = 0)
{
    /// <summary>The rotation from the phone camera's axes (x right, y down, z forward) to the hall's, row by row.</summary>
    public double[,] Rotation()
    {
        double y = Radians(Yaw), p = Radians(Pitch), r = Radians(Roll);
        double[,] yaw = { { Math.Cos(y), 0, Math.Sin(y) }, { 0, 1, 0 }, { -Math.Sin(y), 0, Math.Cos(y) } };
        double[,] pitch = { { 1, 0, 0 }, { 0, Math.Cos(p), -Math.Sin(p) }, { 0, Math.Sin(p), Math.Cos(p) } };
        double[,] roll = { { Math.Cos(r), -Math.Sin(r), 0 }, { Math.Sin(r), Math.Cos(r), 0 }, { 0, 0, 1 } };
        return Multiply(Multiply(yaw, pitch), roll);
    }

    internal static double[,] Multiply(double[,] a, double[,] b)
    {
        var m = new double[3, 3];
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
            m[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j];
        return m;
    }

    private static double Radians(double degrees) => degrees * Math.PI / 180;
}
