namespace Feria.Vision.Recognition;

/// <summary>A picture to be recognised (an exhibitor's logo) as it is registered: names, metadata text or none, and the PNG or JPEG bytes.</summary>
public sealed record RecognitionTarget(string Name, string UniqueId, string? Metadata, byte[] Picture);
