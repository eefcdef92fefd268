namespace Feria.Server.Import;

/// <summary>Where an import's pictures come from: a folder or a zip, each read by the plain file name a row gives.</summary>
public interface IPictureSource : IDisposable
{
    /// <summary>The picture's bytes, or why there are none (no such file, a name that is not a plain file name, too large).</summary>
    (byte[]? Bytes, string? Problem) Read(string name);
}
