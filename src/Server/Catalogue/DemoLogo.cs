namespace Feria.Server.Catalogue;

/// <summary>A demo exhibitor's logo as a recognition target: the target's identifier, name, metadata and PNG picture.</summary>
public sealed record DemoLogo(string TargetId, string Name, string? Metadata, byte[] Png, int Width, int Height);
