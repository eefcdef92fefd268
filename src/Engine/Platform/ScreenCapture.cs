using Feria.Engine.Graphics;
using Feria.Engine.Logging;
using Feria.Engine.Storage;
using Feria.Pictures;

namespace Feria.Engine.Platform;

/// <summary>
/// Writes the drawn frame to a PNG file at the end of the frame in which it was asked for. A relative path (such as
/// a bare file name) lies in <paramref name="folder"/>, the persistent data folder, as on the phone.
/// </summary>
public sealed class ScreenCapture(Log log, string? folder = null)
{
    private readonly List<string> _pending = [];

    /// <summary>Asks for a capture of this frame into <paramref name="path"/> (PNG, whatever the name's extension).</summary>
    public void Request(string path) => _pending.Add(Resolve(path));

    public bool HasPending => _pending.Count > 0;

    /// <summary>Told of each capture once it is done: its path, and null when it was written or else why it was not.</summary>
    public event Action<string, string?>? Finished;

    /// <summary>Where a capture asked for with <paramref name="path"/> is written.</summary>
    public string Resolve(string path) =>
        folder is null || Path.IsPathRooted(path) ? Path.GetFullPath(path) : Path.GetFullPath(Path.Combine(folder, path));

    internal void EndOfFrame(IFramePixels frame)
    {
        if (_pending.Count == 0) return;
        var paths = _pending.ToArray();
        _pending.Clear();
        byte[] png;
        try
        {
            png = EncodePng(frame.Grab());
        }
        catch (Exception e)
        {
            log.Failure(e, "screen capture");
            foreach (var path in paths) Finished?.Invoke(path, "the frame could not be encoded: " + e.Message);
            return;
        }
        foreach (var path in paths)
        {
            try
            {
                AtomicFile.WriteAllBytes(path, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The screen capture could not be written to '{path}': {e.Message}");
                Finished?.Invoke(path, e.Message);
                continue;
            }
            Finished?.Invoke(path, null);
        }
    }

    public static byte[] EncodePng(Texture picture) => PictureEncoder.ToPng(picture.Width, picture.Height, picture.Pixels);
}
