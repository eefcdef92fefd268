/*
 * Turns the command line into one checked record that the rest of the load run reads; bad input
 * ends in an ArgumentException, or a FormatException from int.Parse, and Program turns either into
 * exit code 2.
 */
namespace Feria.Server.Load;

/// <summary>What one load run does: wrk's connections and threads, how long, how many rounds, and whether to load a cluster too.</summary>
internal sealed record LoadOptions(int Connections, int Threads, TimeSpan Duration, int Rounds, bool Cluster)
{
    public const int MaxSeconds = 60;

    public static LoadOptions Parse(string[] args)
    {
        int connections = 64, threads = 4, seconds = 10, rounds = 3;
        var cluster = false;
        // A repeated option overwrites the earlier value, and ranges are checked only after the
        // loop, so the order of options does not matter.
        for (var i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop's own i++ then lands on the next option: for
            // "--seconds 5" at index 0 it returns args[1] and the loop goes on at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--connections" or "--clients": connections = int.Parse(Value()); break;
                case "--threads": threads = int.Parse(Value()); break;
                case "--seconds": seconds = int.Parse(Value()); break;
                case "--rounds": rounds = int.Parse(Value()); break;
                case "--cluster": cluster = true; break;
                default: throw new ArgumentException($"unknown option {args[i]} (known: --connections N, --threads N, --seconds N, --rounds N, --cluster)");
            }
        }
        if (connections is < 1 or > 1024) throw new ArgumentException("--connections must be 1 to 1024");
        // Checked after connections is known to be in range; wrk refuses more threads than
        // connections.
        if (threads < 1 || threads > connections) throw new ArgumentException("--threads must be 1 to the number of connections");
        if (seconds is < 1 or > MaxSeconds) throw new ArgumentException($"--seconds must be 1 to {MaxSeconds}");
        if (rounds is < 1 or > 10) throw new ArgumentException("--rounds must be 1 to 10");
        return new LoadOptions(connections, threads, TimeSpan.FromSeconds(seconds), rounds, cluster);
    }
}
