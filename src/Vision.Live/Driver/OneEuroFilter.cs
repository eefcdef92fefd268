namespace Feria.Vision.Live.Driver;

/// <summary>
/// Smooths one value that moves in time (the One Euro filter): a low-pass filter whose cut-off rises with the
/// value's speed, so a value at rest is held still against jitter and a quick move is followed with little lag.
/// </summary>
/// <param name="minimumCutoff">Cut-off at rest, in hertz: lower holds a resting value stiller.</param>
/// <param name="speedCoefficient">How much the cut-off rises per unit of speed (units per second): higher lags less on quick moves.</param>
/// <param name="speedCutoff">Cut-off of the speed estimate, in hertz.</param>
public sealed class OneEuroFilter(double minimumCutoff, double speedCoefficient, double speedCutoff = 1)
{
    private double _value;
    private double _speed;
    private bool _started;

    /// <summary>The filtered value for a new sample taken <paramref name="seconds"/> after the previous one.</summary>
    public double Next(double sample, double seconds)
    {
        if (!_started || !(seconds > 0))
        {
            _started = true;
            _value = sample;
            _speed = 0;
            return sample;
        }
        var speed = (sample - _value) / seconds;
        _speed += Smoothing(speedCutoff, seconds) * (speed - _speed);
        var cutoff = minimumCutoff + speedCoefficient * Math.Abs(_speed);
        _value += Smoothing(cutoff, seconds) * (sample - _value);
        return _value;
    }

    /// <summary>Forgets the past: the next sample is taken as it is.</summary>
    public void Reset() => _started = false;

    private static double Smoothing(double cutoff, double seconds)
    {
        var timeConstant = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + timeConstant / seconds);
    }
}
