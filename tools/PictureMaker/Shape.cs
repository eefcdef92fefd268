namespace Feria.PictureMaker;

/// <summary>Whether a point (unit coordinates, y down) lies inside a shape.</summary>
public delegate bool Shape(float x, float y);
