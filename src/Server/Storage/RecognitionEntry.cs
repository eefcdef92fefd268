namespace Feria.Server.Storage;

/// <summary>An exhibitor as recognition sees it: its target, name, metadata and logo file name ("" for none; names change with the picture).</summary>
public sealed record RecognitionEntry(string TargetId, string Name, string? Metadata, string Logo);
