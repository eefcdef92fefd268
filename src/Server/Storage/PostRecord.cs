namespace Feria.Server.Storage;

/// <summary>One post of a target by a client, to be recorded under each of the client's keys.</summary>
public sealed record PostRecord(IReadOnlyList<string> ClientKeys, string TargetId, string TargetName, DateTimeOffset PostedAt);
