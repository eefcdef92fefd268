using Raylib_cs;
using EngineTexture = Feria.Engine.Graphics.Texture;

namespace Feria.Engine.Window.Drawing;

/// <summary>
/// The GPU copies of the engine's textures, keyed by the texture itself: uploaded when first drawn, uploaded again
/// when the texture's version changes, and let go when not drawn for a while, or, beyond <see cref="KeepBytes"/>,
/// those drawn longest ago first.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is let go.</summary>
    public const int KeepFrames = 300;

    /// <summary>
    /// The most bytes the copies hold (smaller copies included) before those not drawn this frame go, drawn longest ago
    /// first: 256 MB. Going through a gallery of large pictures would otherwise keep each one's copy for 300 frames.
    /// </summary>
    public const long KeepBytes = 256L * 1024 * 1024;

    private long _bytes;

    /// <summary>The bytes the copies hold now.</summary>
    public long Bytes => _bytes;

    /// <summary>The most bytes the copies held at the end of a frame.</summary>
    public long MostBytes { get; private set; }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Uploads, counted since the host started: a texture whose pixels did not change is not uploaded again.</summary>
    public int Uploads { get; private set; }

    /// <summary>
    /// The GPU copy of <paramref name="texture"/>, uploaded as needed. An <paramref name="opaque"/> texture (a camera's
    /// picture) goes up as it is; others have the colours of their transparent edges mended first, and smaller copies
    /// for drawing them small are made the next frame that draws them, unless <paramref name="smallerCopies"/> is false
    /// (a picture drawn in nine slices: its edge slices, squeezed along the edge, would be drawn from a small copy in
    /// which the clear rim has spread inwards, a pale seam at the ends of a button).
    /// </summary>
    public Texture2D Get(EngineTexture texture, bool opaque = false, bool smallerCopies = true)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version == texture.Version)
            {
                if (entry.SmallerCopiesDue && entry.UploadedIn != _frame) MakeSmallerCopies(entry);
                return entry.Gpu;
            }
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Gpu, opaque ? texture.Pixels : EdgeColours.ForUpload(texture.Pixels, texture.Width, texture.Height));
                // The old smaller copies show the old pixels: drawn from the new ones alone until copies of them are made.
                if (!opaque) Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
                entry.SmallerCopiesDue = !opaque && smallerCopies;
                entry.UploadedIn = _frame;
                entry.Version = texture.Version;
                Uploads++;
                return entry.Gpu;
            }
            Unload(texture, entry);
        }
        var gpu = Upload(texture, opaque);
        _bytes += BytesOf(gpu);
        _entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = _frame, SmallerCopiesDue = !opaque && smallerCopies, UploadedIn = _frame };
        Uploads++;
        return gpu;
    }

    // Pictures are often drawn far smaller than they are (a 512-pixel logo at 80): smaller copies keep their lettering
    // readable there. They are made in the next frame that draws the picture, not in the one that brings it: making
    // them takes about as long as the upload (a few milliseconds for a stand picture), and the frame that shows new
    // pictures, just decoded, has the most to do. A camera picture, replaced every frame and drawn near its size,
    // needs none.
    private static void MakeSmallerCopies(Entry entry)
    {
        Raylib.GenTextureMipmaps(ref entry.Gpu);
        Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
        entry.SmallerCopiesDue = false;
    }

    /// <summary>
    /// Ends a frame: beyond <see cref="KeepBytes"/>, lets go of the copies not drawn in it, drawn longest ago first;
    /// and of the copies of textures not drawn for <see cref="KeepFrames"/> frames.
    /// </summary>
    public void EndFrame()
    {
        if (_bytes > KeepBytes)
            foreach (var (texture, entry) in _entries.Where(e => e.Value.LastUsed < _frame).OrderBy(e => e.Value.LastUsed).ToList())
            {
                if (_bytes <= KeepBytes) break;
                Unload(texture, entry);
            }
        MostBytes = Math.Max(MostBytes, _bytes);
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (texture, entry) in _entries.Where(e => _frame - e.Value.LastUsed > KeepFrames).ToList()) Unload(texture, entry);
    }

    private void Unload(EngineTexture texture, Entry entry)
    {
        Raylib.UnloadTexture(entry.Gpu);
        _bytes -= BytesOf(entry.Gpu);
        _entries.Remove(texture);
    }

    // Four bytes a pixel, and a third more for the smaller copies a picture may get.
    private static long BytesOf(Texture2D gpu) => (long)gpu.Width * gpu.Height * 4 * 4 / 3;

    private static unsafe Texture2D Upload(EngineTexture texture, bool opaque)
    {
        fixed (byte* pixels = opaque ? texture.Pixels : EdgeColours.ForUpload(texture.Pixels, texture.Width, texture.Height))
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
        _bytes = 0;
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
        public long UploadedIn;
        public bool SmallerCopiesDue;
    }
}
