namespace Feria.Server.Hosting;

/// <summary>
/// Logs refused connections and requests at a bounded rate, so that a flood of them cannot flood the log as well: the
/// first refusal of a kind is logged at once, later ones are counted and told in one line per interval at most.
/// </summary>
public sealed class RefusalLog : IDisposable
{
    private readonly ILogger<RefusalLog> _log;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _interval;
    private readonly ITimer _timer;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Tally> _tallies = new(StringComparer.Ordinal);

    public RefusalLog(ILogger<RefusalLog> log, TimeProvider clock, ServiceLimits limits)
    {
        _log = log;
        _clock = clock;
        _interval = limits.RefusalLogInterval;
        _timer = clock.CreateTimer(_ => Flush(), null, _interval, _interval);
    }

    /// <summary>Counts one refusal; <paramref name="kind"/> names what was refused in the plural ("connections").</summary>
    public void Refused(string kind, string detail)
    {
        ServiceMetrics.Refusals.Add(1, new KeyValuePair<string, object?>("kind", kind));
        lock (_gate)
        {
            if (!_tallies.TryGetValue(kind, out var tally)) _tallies[kind] = tally = new Tally();
            var now = _clock.GetUtcNow();
            if (now >= tally.QuietUntil && tally.Count == 0)
            {
                _log.LogWarning("Refused {Kind}: {Detail}.", kind, detail);
                tally.QuietUntil = now + _interval;
                return;
            }
            tally.Count++;
            tally.LastDetail = detail;
        }
    }

    /// <summary>Logs the refusals counted since the last line, one line per kind.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            foreach (var (kind, tally) in _tallies)
            {
                if (tally.Count == 0) continue;
                _log.LogWarning("Refused {Count} more {Kind} since the last line about them; the last: {Detail}.", tally.Count, kind, tally.LastDetail);
                tally.Count = 0;
                tally.QuietUntil = now + _interval;
            }
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
    }

    private sealed class Tally
    {
        public long Count;
        public string LastDetail = "";
        public DateTimeOffset QuietUntil = DateTimeOffset.MinValue;
    }
}
