namespace Feria.Server.Hosting;

/// <summary>
/// The connection limits in force: the settings' own, or taken from the process's open-file limit, always leaving
/// descriptors for the database, the pictures and the runtime, so that accepting never runs out of them.
/// </summary>
public sealed record ConnectionCapacity(int MaxConnections, int ConnectionsPerAddress, long? OpenFileLimit)
{
    /// <summary>Connections held at most whatever the file limit; idle ones cost memory too.</summary>
    public const int Ceiling = 8_192;

    /// <summary>
    /// The limits for these settings under this open-file limit (null when it is not known), with
    /// <paramref name="filesOpen"/> descriptors already taken (the runtime keeps each loaded assembly open).
    /// </summary>
    public static ConnectionCapacity Resolve(ServiceLimits limits, long? openFileLimit, int filesOpen)
    {
        var allowed = openFileLimit is { } files ? (int)Math.Clamp(files - filesOpen - Reserve(files), 1, Ceiling) : Ceiling;
        var max = Math.Clamp(limits.MaxConnections ?? allowed, 1, allowed);
        var perAddress = Math.Clamp(limits.ConnectionsPerAddress ?? Math.Max(8, max / 4), 1, max);
        return new ConnectionCapacity(max, perAddress, openFileLimit);
    }

    /// <summary>The limits for this process: its open-file limit raised as far as allowed, and the descriptors it has open.</summary>
    public static ConnectionCapacity ForThisProcess(ServiceLimits limits) =>
        Resolve(limits, Hosting.OpenFileLimit.RaiseToHardLimit(), Hosting.OpenFileLimit.FilesOpen());

    // Beyond those open at start: a quarter of the limit, at least 256, for assemblies loaded later (a hundred or so),
    // the database, pictures being read, outgoing connections, and refused connections not yet closed in a burst.
    private static long Reserve(long files) => Math.Max(256, files / 4);

    public override string ToString() =>
        $"at most {MaxConnections} connections at once, {ConnectionsPerAddress} per client address" +
        (OpenFileLimit is { } files ? $" (open-file limit {(files == long.MaxValue ? "unlimited" : files.ToString(System.Globalization.CultureInfo.InvariantCulture))})" : "");
}
