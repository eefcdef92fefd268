namespace Feria.Engine.Routines;

/// <summary>What a routine waits for before its next step: the next frame, seconds of frame time, or done work.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, Signal, Condition }

    internal readonly Kind What;
    internal readonly double Duration;
    internal readonly IDoneSignal? Signal;
    internal readonly Func<bool>? Condition;

    private Wait(Kind what, double duration = 0, IDoneSignal? signal = null, Func<bool>? condition = null)
    {
        What = what;
        Duration = duration;
        Signal = signal;
        Condition = condition;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume in the first frame at which this many seconds of frame time have passed.</summary>
    public static Wait Seconds(double seconds) => new(Kind.Seconds, duration: seconds);

    /// <summary>Resume in the first frame in which <paramref name="signal"/> is done (checked once a frame).</summary>
    public static Wait For(IDoneSignal signal) => new(Kind.Signal, signal: signal ?? throw new ArgumentNullException(nameof(signal)));

    /// <summary>Resume in the first frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Condition, condition: condition ?? throw new ArgumentNullException(nameof(condition)));
}
