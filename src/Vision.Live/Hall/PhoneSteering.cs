namespace Feria.Vision.Live.Hall;

/// <summary>
/// How the visitor is steering the virtual phone in one frame, each from -1 to 1: moving right and up along the wall
/// (arrow keys or WASD), turning right (E, Q the other way), tilting up, and zooming in (walking closer; +, - or the wheel).
/// </summary>
public readonly record struct PhoneSteering(double Right = 0, double Up = 0, double Turn = 0, double Tilt = 0, double Zoom = 0);
