using System.Numerics;
using Feria.Engine.Window.Text;
using Raylib_cs;

namespace Feria.Engine.Window.Overlay;

/// <summary>
/// A short notice from the window to the visitor (something the desktop could not do), shown over the app for
/// <see cref="Seconds"/>, fading out over its last second; a new notice replaces the one shown. It stands in the half
/// of the window away from where the pointer was when it came, so that it does not cover the button it is about.
/// </summary>
internal sealed class NoticeOverlay(UiFont font)
{
    public const double Seconds = 5;

    private (string Text, TimeSpan Since, bool AtTop)? _shown;

    /// <summary>The notice shown at <paramref name="now"/>, or null.</summary>
    public string? Current(TimeSpan now) => _shown is { } shown && (now - shown.Since).TotalSeconds < Seconds ? shown.Text : null;

    /// <param name="pointerDown">How far down the window the pointer was, 0 at the top to 1 at the bottom.</param>
    public void Show(string text, TimeSpan now, float pointerDown = 0) => _shown = (text, now, pointerDown > 0.5f);

    /// <summary>Whether the notice shown stands near the top of the window (the pointer was in its lower half).</summary>
    public bool ShownAtTop => _shown is { AtTop: true };

    /// <summary>The notice's box in a window <paramref name="height"/> pixels high: near the top or near the bottom.</summary>
    public static Rectangle Box(float margin, float width, float height, float boxHeight, bool atTop) =>
        new(margin, atTop ? height * 0.12f : height * 0.82f - boxHeight, width - 2 * margin, boxHeight);

    public void Draw(int width, int height, TimeSpan now)
    {
        if (_shown is not { } shown || Current(now) is not { } text) return;
        var opacity = (float)Math.Clamp(Seconds - (now - shown.Since).TotalSeconds, 0, 1);
        var size = Math.Clamp(width / 28, 12, 30);
        font.Require(text);
        var margin = width * 0.06f;
        var lines = TextWrapper.Wrap(text, width - 2 * margin - 2 * size, t => font.Measure(t, size, false));
        var lineHeight = size * UiFont.LineSpacing;
        var boxHeight = lineHeight * lines.Count + size * 1.2f;
        var box = Box(margin, width, height, boxHeight, shown.AtTop);
        Raylib.DrawRectangleRounded(box, 0.3f, 8, new Color((byte)20, (byte)22, (byte)30, (byte)(230 * opacity)));
        var y = box.Y + size * 0.6f;
        foreach (var line in lines)
        {
            var lineWidth = font.Measure(line, size, false);
            font.Draw(line, new Vector2(box.X + (box.Width - lineWidth) / 2, y), size, false, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * opacity)));
            y += lineHeight;
        }
    }
}
