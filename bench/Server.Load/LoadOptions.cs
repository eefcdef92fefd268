namespace Feria.Server.Load;

/// <summary>What one load run does: how many clients, for how long, against which service (loopback only).</summary>
internal sealed record LoadOptions(int Clients, TimeSpan Duration, TimeSpan WarmUp, int Rounds, Uri? Target)
{
    public const int MaxSeconds = 60;

    public static LoadOptions Parse(string[] args)
    {
        int clients = 64, seconds = 10, warmUp = 2, rounds = 3;
        Uri? target = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--clients": clients = int.Parse(Value()); break;
                case "--seconds": seconds = int.Parse(Value()); break;
                case "--warm-up": warmUp = int.Parse(Value()); break;
                case "--rounds": rounds = int.Parse(Value()); break;
                case "--url": target = new Uri(Value()); break;
                default: throw new ArgumentException($"unknown option {args[i]} (known: --clients N, --seconds N, --rounds N, --warm-up N, --url URL)");
            }
        }
        if (clients is < 1 or > 1024) throw new ArgumentException("--clients must be 1 to 1024");
        if (seconds is < 1 or > MaxSeconds || warmUp is < 0 or > MaxSeconds) throw new ArgumentException($"--seconds and --warm-up must be at most {MaxSeconds}");
        if (rounds is < 1 or > 10) throw new ArgumentException("--rounds must be 1 to 10");
        // Load goes to this machine only.
        if (target is not null && !target.IsLoopback) throw new ArgumentException("--url must be a loopback address (127.0.0.0/8, localhost or [::1])");
        return new LoadOptions(clients, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(warmUp), rounds, target);
    }
}
