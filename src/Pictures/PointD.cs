namespace Feria.Pictures;

/// <summary>A point in picture coordinates (pixels, y downwards).</summary>
public readonly record struct PointD(double X, double Y);
