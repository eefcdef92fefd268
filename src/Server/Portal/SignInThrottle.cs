namespace Feria.Server.Portal;

/// <summary>
/// How wrong passwords slow sign-in down, counted apart per client address and per e-mail address (known or not, so
/// that the answers tell nobody which addresses have accounts): the first few are free, then each one more makes the
/// wait before the next try twice as long, up to a cap. A wait ends by itself: no one can lock an account for good.
/// The cap per e-mail address is short, so that its owner, from another address, gets in soon after an attack; the
/// cap per client address is long, so that the attacker's own address gets very few tries.
/// </summary>
public sealed record SignInThrottle
{
    /// <summary>Wrong passwords in a row with no wait after them.</summary>
    public int FreeFailures { get; init; } = 5;

    /// <summary>The wait after the first wrong password beyond the free ones.</summary>
    public TimeSpan FirstDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait for an e-mail address.</summary>
    public TimeSpan MaxAccountDelay { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>The longest wait for a client address.</summary>
    public TimeSpan MaxAddressDelay { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long after its last wrong password a count is forgotten.</summary>
    public TimeSpan ForgetAfter { get; init; } = TimeSpan.FromHours(24);

    /// <summary>The wait after <paramref name="failures"/> wrong passwords in a row, at most <paramref name="cap"/>.</summary>
    public TimeSpan DelayAfter(int failures, TimeSpan cap)
    {
        var beyond = failures - FreeFailures;
        if (beyond <= 0) return TimeSpan.Zero;
        // Doubling past the cap's size would only overflow; 2^40 of any delay worth setting is past every cap.
        var delay = FirstDelay * Math.Pow(2, Math.Min(beyond - 1, 40));
        return delay < cap ? delay : cap;
    }
}
