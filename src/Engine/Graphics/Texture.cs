using Feria.Pictures;

namespace Feria.Engine.Graphics;

/// <summary>
/// A picture in memory: RGBA pixels, top row first. Decoded from PNG or JPEG bytes, or from a stored file by
/// <see cref="PictureMemory"/>, which may let its pixels go and decode them again from the file when they are read.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private PictureMemory? _memory;
    private string? _file;

    public Texture(int width = 2, int height = 2, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    internal Texture(int width, int height, byte[] rgba, string name, PictureMemory memory, string file)
    {
        Width = width;
        Height = height;
        Name = name;
        _pixels = rgba;
        _memory = memory;
        _file = file;
    }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_memory is null) return _pixels!;
            _pixels ??= _memory.Restore(this, _file!);
            _memory.Used(this);
            return _pixels;
        }
    }

    /// <summary>Whether the pixels are in memory now; false while they are let go, to be decoded again when read.</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>The file the pixels are decoded from again when let go; null for a texture whose pixels were given.</summary>
    public string? File => _file;

    /// <summary>Where <see cref="PictureMemory"/> counts this texture; null when it does not.</summary>
    internal LinkedListNode<PictureMemory.Held>? HeldIn { get; set; }

    internal void ReleasePixels()
    {
        if (_memory is not null) _pixels = null;
    }

    /// <summary>Changes whenever the pixels change, so that a drawing host knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Replaces the picture's content with the decoded PNG or JPEG <paramref name="bytes"/> and takes their size.
    /// Bytes that do not decode (cut off, broken, or declaring more than <see cref="PictureLimits.Default"/> allows)
    /// leave the texture as it was; the call reports false and does not throw.
    /// </summary>
    public bool LoadImage(byte[] bytes)
    {
        if (bytes is null || PictureDecoder.TryDecode(bytes) is not { } decoded) return false;
        SetPixels(decoded.Width, decoded.Height, decoded.Rgba);
        return true;
    }

    /// <summary>A new texture from PNG or JPEG bytes; one that does not decode is the small blank texture.</summary>
    public static Texture Decode(byte[] bytes, string name = "")
    {
        var texture = new Texture(name: name);
        texture.LoadImage(bytes);
        return texture;
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixel array does not match the size.", nameof(rgba));
        // Pixels given by hand are no longer the file's: they are not counted or let go.
        _memory?.Forget(this);
        _memory = null;
        _file = null;
        Width = width;
        Height = height;
        _pixels = rgba;
        Version++;
    }

    /// <summary>The texture's own description, as log lines print it.</summary>
    public override string ToString() => $"{Name} (Texture {Width}x{Height})";
}
