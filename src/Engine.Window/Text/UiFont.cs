using System.Numerics;
using Raylib_cs;

namespace Feria.Engine.Window.Text;

/// <summary>
/// The window's TrueType font, rasterised once per pixel size that texts are drawn at, with every character of
/// <see cref="Glyphs"/>. A text with a character not loaded yet adds it, and the sizes are rasterised again.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private const int MaxSizes = 16;
    private const int MinPixelSize = 4;
    private readonly FontFiles _files;
    private readonly Dictionary<(int Size, bool Bold), (Font Font, long LastUse)> _loaded = [];
    private long _uses;

    public UiFont(FontFiles files)
    {
        _files = files;
    }

    public GlyphSet Glyphs { get; } = new();

    public FontFiles Files => _files;

    /// <summary>Whether bold text has a bold face of its own; otherwise it is drawn twice, shifted by a pixel.</summary>
    public bool HasBoldFace => _files.Bold is not null;

    /// <summary>How far apart lines are, as a multiple of the pixel size.</summary>
    public const float LineSpacing = 1.18f;

    /// <summary>Makes sure every character of <paramref name="text"/> is loaded.</summary>
    public void Require(string text)
    {
        if (Glyphs.Covers(text)) return;
        Glyphs.AddFrom(text);
        UnloadAll();
    }

    public float Measure(string text, int pixelSize, bool bold)
    {
        var size = Math.Max(MinPixelSize, pixelSize);
        return Raylib.MeasureTextEx(Get(size, bold), text, size, 0).X + (bold && !HasBoldFace ? 1 : 0);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (window pixels).</summary>
    public void Draw(string text, Vector2 topLeft, int pixelSize, bool bold, Color colour)
    {
        var size = Math.Max(MinPixelSize, pixelSize);
        var font = Get(size, bold);
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        Raylib.DrawTextEx(font, text, at, size, 0, colour);
        if (bold && !HasBoldFace) Raylib.DrawTextEx(font, text, at + Vector2.UnitX, size, 0, colour);
    }

    /// <summary>Whether the loaded font draws <paramref name="codepoint"/> with a glyph of its own (not a stand-in).</summary>
    public unsafe bool HasGlyph(int codepoint, int pixelSize = 32)
    {
        var font = Get(pixelSize, false);
        var index = Raylib.GetGlyphIndex(font, codepoint);
        return index >= 0 && index < font.GlyphCount && font.Glyphs[index].Value == codepoint;
    }

    private Font Get(int size, bool bold)
    {
        _uses++;
        var key = (size, bold && HasBoldFace);
        if (_loaded.TryGetValue(key, out var entry))
        {
            _loaded[key] = (entry.Font, _uses);
            return entry.Font;
        }
        if (_loaded.Count >= MaxSizes)
        {
            var oldest = _loaded.MinBy(e => e.Value.LastUse);
            Raylib.UnloadFont(oldest.Value.Font);
            _loaded.Remove(oldest.Key);
        }
        var codepoints = Glyphs.ToArray();
        var path = key.Item2 ? _files.Bold! : _files.Regular;
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) throw new FontNotFoundException($"The font file '{path}' could not be read as a TrueType font.");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[key] = (font, _uses);
        return font;
    }

    private void UnloadAll()
    {
        foreach (var (font, _) in _loaded.Values) Raylib.UnloadFont(font);
        _loaded.Clear();
    }

    public void Dispose() => UnloadAll();
}
