namespace Feria.Tools.ShellPictures;

/// <summary>
/// A shape as a signed distance: for a point (x, y) in pixels (y down), how far it lies outside the shape's edge;
/// negative inside. Painting turns the distance into an anti-aliased edge.
/// </summary>
public delegate float Shape(float x, float y);
