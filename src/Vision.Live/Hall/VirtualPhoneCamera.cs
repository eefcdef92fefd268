namespace Feria.Vision.Live.Hall;

/// <summary>
/// The virtual phone the visitor moves in front of the hall's wall. Its operations may be called from any thread
/// (the window host's key handling); the camera source reads its pose for every frame. Positions are kept on the
/// wall, distances and angles within what a visitor holding a phone would do.
/// </summary>
public sealed class VirtualPhoneCamera
{
    public const double MinimumDistance = 0.25;
    public const double MaximumDistance = 4;
    public const double MaximumTurn = 40;
    public const double MaximumRoll = 60;

    /// <summary>Steering speeds: metres along the wall, degrees of turn and zoom steps, each per second at full steer.</summary>
    public const double MoveSpeed = 0.8;
    public const double TurnSpeed = 30;
    public const double ZoomSpeed = 4;

    /// <summary>Each zoom step brings the phone this share closer to the wall.</summary>
    public const double ZoomStep = 0.1;

    private readonly Lock _gate = new();
    private readonly double _wallWidth;
    private readonly double _wallHeight;
    private readonly PhoneCameraPose _home;
    private volatile PhoneCameraPose _pose;

    public VirtualPhoneCamera(double wallWidth, double wallHeight, PhoneCameraPose home)
    {
        _wallWidth = wallWidth;
        _wallHeight = wallHeight;
        _home = Clamp(home);
        _pose = _home;
    }

    public PhoneCameraPose Pose => _pose;

    /// <summary>Moves along the wall: <paramref name="right"/> and <paramref name="up"/> in metres.</summary>
    public void Move(double right, double up) => Change(p => p with { X = p.X + right, Y = p.Y - up });

    /// <summary>Turns to the right by <paramref name="degrees"/> (negative: to the left).</summary>
    public void Turn(double degrees) => Change(p => p with { Yaw = p.Yaw + degrees });

    /// <summary>Tilts up by <paramref name="degrees"/> (negative: down).</summary>
    public void Tilt(double degrees) => Change(p => p with { Pitch = p.Pitch + degrees });

    /// <summary>Turns the phone about its view by <paramref name="degrees"/>.</summary>
    public void Roll(double degrees) => Change(p => p with { Roll = p.Roll + degrees });

    /// <summary>
    /// Zooms in by <paramref name="steps"/> (negative: out): the phone walks closer to the wall, so the lens keeps its
    /// field of view and the poses the tracker gives stay true.
    /// </summary>
    public void Zoom(double steps) => Change(p => p with { Distance = p.Distance * Math.Pow(1 - ZoomStep, steps) });

    /// <summary>Applies one frame of steering lasting <paramref name="seconds"/>.</summary>
    public void Steer(PhoneSteering steering, double seconds)
    {
        if (!(seconds > 0)) return;
        double Axis(double value) => Math.Clamp(value, -1, 1);
        Change(p => p with
        {
            X = p.X + Axis(steering.Right) * MoveSpeed * seconds,
            Y = p.Y - Axis(steering.Up) * MoveSpeed * seconds,
            Yaw = p.Yaw + Axis(steering.Turn) * TurnSpeed * seconds,
            Pitch = p.Pitch + Axis(steering.Tilt) * TurnSpeed * seconds,
            Distance = p.Distance * Math.Pow(1 - ZoomStep, Axis(steering.Zoom) * ZoomSpeed * seconds),
        });
    }

    /// <summary>
    /// Aims the phone at <paramref name="item"/> from <paramref name="distance"/> metres off the wall, held at the given
    /// angles: it stands where its view's centre falls on the item's centre.
    /// </summary>
    public void LookAt(HallItem item, double distance, double yaw = 0, double pitch = 0, double roll = 0)
    {
        double turn = yaw * Math.PI / 180, tilt = pitch * Math.PI / 180;
        Place(new PhoneCameraPose(item.CenterX - distance * Math.Tan(turn), item.CenterY + distance * Math.Tan(tilt) / Math.Cos(turn),
            distance, yaw, pitch, roll));
    }

    public void Place(PhoneCameraPose pose) => Change(_ => pose);

    /// <summary>Back where the visitor came in.</summary>
    public void Reset() => Change(_ => _home);

    private void Change(Func<PhoneCameraPose, PhoneCameraPose> change)
    {
        lock (_gate) _pose = Clamp(change(_pose));
    }

    private PhoneCameraPose Clamp(PhoneCameraPose p) => new(
        Math.Clamp(Finite(p.X, _pose?.X ?? 0), 0, _wallWidth),
        Math.Clamp(Finite(p.Y, _pose?.Y ?? 0), 0, _wallHeight),
        Math.Clamp(Finite(p.Distance, _pose?.Distance ?? 1), MinimumDistance, MaximumDistance),
        Math.Clamp(Finite(p.Yaw, 0), -MaximumTurn, MaximumTurn),
        Math.Clamp(Finite(p.Pitch, 0), -MaximumTurn, MaximumTurn),
        Math.Clamp(Finite(p.Roll, 0), -MaximumRoll, MaximumRoll));

    private static double Finite(double value, double fallback) => double.IsFinite(value) ? value : fallback;
}
