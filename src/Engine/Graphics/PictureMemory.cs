using Feria.Pictures;

namespace Feria.Engine.Graphics;

/// <summary>
/// The pictures decoded from stored files, and the memory their pixels take. Each is decoded to fit <see cref="Fit"/>
/// (the largest it can be drawn at), never at a larger size than that; their pixels are counted against
/// <see cref="Budget"/>, and beyond it the pixels of the pictures used longest ago are let go: such a texture keeps
/// its size and is decoded again from its file when its pixels are next wanted. A file that is no picture gives the
/// small blank texture, as a texture that does not decode is; one picture never fails the caller.
/// </summary>
public sealed class PictureMemory
{
    /// <summary>512 MB of decoded pixels: about sixty pictures at the largest size a frame shows.</summary>
    public const long DefaultBudget = 512L * 1024 * 1024;

    private readonly Lock _gate = new();
    // Oldest use first. Weak, so that a picture the app no longer holds is not kept alive by being counted.
    private readonly LinkedList<Held> _held = new();
    private long _bytes;

    public PictureMemory(long budget = DefaultBudget, PictureFit? fit = null)
    {
        if (budget <= 0) throw new ArgumentOutOfRangeException(nameof(budget), "The memory for pictures needs a size above 0.");
        Budget = budget;
        Fit = fit ?? PictureFit.ReferenceFrame;
    }

    public long Budget { get; }

    public PictureFit Fit { get; }

    /// <summary>The bytes of pixels held now by the pictures this loaded.</summary>
    public long Bytes
    {
        get
        {
            lock (_gate) return _bytes;
        }
    }

    /// <summary>The most bytes of pixels held at one time, once the oldest beyond the budget were let go.</summary>
    public long MostBytes { get; private set; }

    /// <summary>How many times a picture's pixels were let go to keep within the budget.</summary>
    public int Released { get; private set; }

    /// <summary>How many times a picture was decoded again after its pixels were let go.</summary>
    public int Restored { get; private set; }

    /// <summary>
    /// A new texture of the picture stored at <paramref name="path"/>, decoded to fit; the small blank texture when the
    /// file is no picture it takes (nothing counted for it).
    /// </summary>
    public Texture Load(string path, string name = "")
    {
        DecodedPicture decoded;
        try
        {
            decoded = FittedDecoder.DecodeFile(path, Fit);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return new Texture(name: name);
        }
        var texture = new Texture(decoded.Width, decoded.Height, decoded.Rgba, name, this, path);
        Count(texture, decoded.Rgba.Length);
        return texture;
    }

    /// <summary>Called as the texture's pixels are read: it becomes the newest in use.</summary>
    internal void Used(Texture texture)
    {
        lock (_gate)
        {
            if (texture.HeldIn is { } node && node != _held.Last)
            {
                _held.Remove(node);
                _held.AddLast(node);
            }
        }
    }

    /// <summary>The pixels of a texture whose pixels were let go, decoded again from its file at its size.</summary>
    internal byte[] Restore(Texture texture, string path)
    {
        byte[] pixels;
        try
        {
            pixels = FittedDecoder.DecodeFile(path, Fit, (texture.Width, texture.Height)).Rgba;
            if (pixels.Length != texture.Width * texture.Height * 4) pixels = new byte[texture.Width * texture.Height * 4];
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The file went (the cache was cleared) or changed: the picture keeps its size, empty.
            pixels = new byte[texture.Width * texture.Height * 4];
        }
        lock (_gate) Restored++;
        Count(texture, pixels.Length);
        return pixels;
    }

    /// <summary>Stops counting a texture whose pixels were replaced by other means.</summary>
    internal void Forget(Texture texture)
    {
        lock (_gate)
        {
            if (texture.HeldIn is not { } node) return;
            _held.Remove(node);
            _bytes -= node.Value.Bytes;
            texture.HeldIn = null;
        }
    }

    private void Count(Texture texture, long bytes)
    {
        List<Texture> release = [];
        lock (_gate)
        {
            texture.HeldIn = _held.AddLast(new Held(new WeakReference<Texture>(texture), bytes));
            _bytes += bytes;
            if (_bytes > Budget) ForgetCollected();
            // The oldest go first; the picture just counted stays, however large.
            while (_bytes > Budget && _held.First is { } oldest && oldest != texture.HeldIn)
            {
                _held.RemoveFirst();
                _bytes -= oldest.Value.Bytes;
                if (oldest.Value.Texture.TryGetTarget(out var held))
                {
                    held.HeldIn = null;
                    release.Add(held);
                    Released++;
                }
            }
            MostBytes = Math.Max(MostBytes, _bytes);
        }
        foreach (var held in release) held.ReleasePixels();
    }

    // Pictures the app let go of and the collector took are no longer counted.
    private void ForgetCollected()
    {
        for (var node = _held.First; node is not null;)
        {
            var next = node.Next;
            if (!node.Value.Texture.TryGetTarget(out _))
            {
                _held.Remove(node);
                _bytes -= node.Value.Bytes;
            }
            node = next;
        }
    }

    internal sealed record Held(WeakReference<Texture> Texture, long Bytes);
}
