namespace Feria.Engine.Web;

/// <summary>
/// Lets a bounded number of requests to one server (scheme, host and port) run at once; the others wait for their
/// turn in the order in which they were started, so a document naming thousands of pictures opens no more than
/// that many connections to their server and every picture still comes, in order.
/// </summary>
public sealed class ServerTurns(int perServer)
{
    public const int DefaultPerServer = 8;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Line> _lines = new(StringComparer.Ordinal);

    public int PerServer { get; } = perServer > 0 ? perServer : throw new ArgumentOutOfRangeException(nameof(perServer), "At least one request per server.");

    /// <summary>Queues a request to <paramref name="address"/>; its turn comes when fewer than <see cref="PerServer"/> run there.</summary>
    public Turn Take(Uri address)
    {
        var key = address.Scheme + "://" + address.IdnHost + ":" + address.Port;
        lock (_gate)
        {
            if (!_lines.TryGetValue(key, out var line)) _lines[key] = line = new Line(key);
            var turn = new Turn(this, line);
            if (line.Running < PerServer)
            {
                line.Running++;
                turn.Started = true;
                turn.Signal();
            }
            else
            {
                line.Waiting.AddLast(turn);
            }
            return turn;
        }
    }

    /// <summary>How many requests run at <paramref name="address"/>'s server now.</summary>
    public int RunningAt(Uri address)
    {
        lock (_gate) return _lines.TryGetValue(address.Scheme + "://" + address.IdnHost + ":" + address.Port, out var line) ? line.Running : 0;
    }

    private void Leave(Turn turn)
    {
        Turn? next = null;
        lock (_gate)
        {
            var line = turn.Line;
            if (!turn.Started)
            {
                line.Waiting.Remove(turn);
            }
            else if (line.Waiting.First is { } first)
            {
                line.Waiting.RemoveFirst();
                next = first.Value;
                next.Started = true;
            }
            else
            {
                line.Running--;
            }
            if (line.Running == 0 && line.Waiting.Count == 0) _lines.Remove(line.Key);
        }
        // The freed place passes straight to the next in line; its request continues outside the lock.
        next?.Signal();
    }

    /// <summary>One request's place in its server's line: <see cref="Ready"/> completes when it may run; disposing gives the place up.</summary>
    public sealed class Turn : IDisposable
    {
        private readonly ServerTurns _owner;
        private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _left;

        internal Turn(ServerTurns owner, Line line)
        {
            _owner = owner;
            Line = line;
        }

        internal Line Line { get; }

        internal bool Started { get; set; }

        public Task Ready => _ready.Task;

        internal void Signal() => _ready.TrySetResult();

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0) _owner.Leave(this);
        }
    }

    internal sealed class Line(string key)
    {
        public string Key { get; } = key;

        public int Running { get; set; }

        public LinkedList<Turn> Waiting { get; } = new();
    }
}
