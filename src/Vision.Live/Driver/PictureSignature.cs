using Feria.Ar.Camera;

namespace Feria.Vision.Live.Driver;

/// <summary>
/// A camera picture in brief, to tell whether it changed: the mean brightness of each cell of a coarse grid. Sensor
/// noise averages out over a cell; a turn of the phone, a step or a hand in front of it does not.
/// </summary>
internal sealed class PictureSignature
{
    public const int Columns = 16;
    public const int Rows = 12;

    /// <summary>Pixels read across and down each cell: enough for a steady mean, few enough to cost next to nothing.</summary>
    private const int SamplesPerSide = 8;

    private readonly float[] _cells;

    private PictureSignature(float[] cells) => _cells = cells;

    public static PictureSignature Of(CameraFrame frame)
    {
        var cells = new float[Columns * Rows];
        var rgba = frame.Rgba;
        for (var row = 0; row < Rows; row++)
        for (var column = 0; column < Columns; column++)
        {
            var sum = 0;
            for (var sy = 0; sy < SamplesPerSide; sy++)
            {
                var y = (int)((row + (sy + 0.5) / SamplesPerSide) * frame.Height / Rows);
                for (var sx = 0; sx < SamplesPerSide; sx++)
                {
                    var x = (int)((column + (sx + 0.5) / SamplesPerSide) * frame.Width / Columns);
                    var i = (y * frame.Width + x) * 4;
                    // Integer luma, close enough for comparing two pictures.
                    sum += (rgba[i] * 77 + rgba[i + 1] * 150 + rgba[i + 2] * 29) >> 8;
                }
            }
            cells[row * Columns + column] = (float)sum / (SamplesPerSide * SamplesPerSide);
        }
        return new PictureSignature(cells);
    }

    /// <summary>The mean difference of the cells' brightness, in levels of 255.</summary>
    public double DifferenceFrom(PictureSignature other)
    {
        double total = 0;
        for (var i = 0; i < _cells.Length; i++) total += Math.Abs(_cells[i] - other._cells[i]);
        return total / _cells.Length;
    }
}
