namespace Feria.Pictures;

/// <summary>
/// A shape as a signed distance: for a point (x, y) in pixels (y down), how far it lies outside the shape's edge,
/// negative inside. <see cref="Raster.Paint"/> turns the distance into a smooth edge one pixel wide.
/// </summary>
public delegate double Shape(double x, double y);
