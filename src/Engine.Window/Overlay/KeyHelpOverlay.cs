using System.Numerics;
using Feria.Engine.Window.Text;
using Raylib_cs;

namespace Feria.Engine.Window.Overlay;

/// <summary>
/// The window's own help, drawn over the app and never captured: F1 shows the list of keys; for the first seconds
/// a small hint says so.
/// </summary>
internal sealed class KeyHelpOverlay(UiFont font, IReadOnlyList<KeyHelpLine> programLines)
{
    public const string Title = "Teclas";
    public const string Hint = "F1: teclas";

    /// <summary>The host's own keys, listed after the program's.</summary>
    public static readonly IReadOnlyList<KeyHelpLine> HostLines =
    [
        new("Ratón", "tocar la pantalla y pulsar botones"),
        new("Esc", "atrás: cierra la pantalla abierta"),
        new("F1", "muestra u oculta esta ayuda"),
    ];

    /// <summary>The program's lines, then the host's for keys the program does not list itself: each key once.</summary>
    public IReadOnlyList<KeyHelpLine> Lines { get; } =
        [.. programLines, .. HostLines.Where(h => !programLines.Any(p => p.Keys.Equals(h.Keys, StringComparison.OrdinalIgnoreCase)))];

    /// <summary>The panel's place in a window of the given size (pixels, y down), for a number of text rows.</summary>
    public static Drawing.PixelRect Panel(int width, int height, int rows)
    {
        var size = TextSize(width);
        var panelHeight = size * UiFont.LineSpacing * (rows + 1.6f) + 2 * size;
        var margin = width * 0.05f;
        return new Drawing.PixelRect(margin, MathF.Max(0, (height - panelHeight) / 2), width - 2 * margin, panelHeight);
    }

    public void DrawHelp(int width, int height)
    {
        var size = TextSize(width);
        font.Require(Title + string.Concat(Lines.Select(l => l.Keys + l.Action)));
        var keysWidth = Lines.Max(l => font.Measure(l.Keys, size, true)) + size;
        var actionWidth = Panel(width, height, 0).Width - 2 * size - keysWidth;
        var rows = Lines.Select(l => (l.Keys, Action: TextWrapper.Wrap(l.Action, actionWidth, t => font.Measure(t, size, false)))).ToList();
        var panel = Panel(width, height, rows.Sum(r => r.Action.Count));
        Raylib.DrawRectangleRec(panel.ToRaylib(), new Color(10, 12, 20, 225));
        Raylib.DrawRectangleLinesEx(panel.ToRaylib(), 2, Gold);
        var left = panel.X + size;
        var y = panel.Y + size;
        font.Draw(Title, new Vector2(left, y), (int)(size * 1.2f), true, Gold);
        y += size * UiFont.LineSpacing * 1.6f;
        foreach (var (keys, action) in rows)
        {
            font.Draw(keys, new Vector2(left, y), size, true, Color.White);
            foreach (var part in action)
            {
                font.Draw(part, new Vector2(left + keysWidth, y), size, false, new Color(220, 220, 230, 255));
                y += size * UiFont.LineSpacing;
            }
        }
    }

    private static readonly Color Gold = new(255, 200, 60, 255);

    public void DrawHint(int width, int height, float opacity)
    {
        var size = Math.Max(12, width / 36);
        font.Require(Hint);
        var textWidth = font.Measure(Hint, size, true);
        // At the top in the middle: apps keep their buttons in the corners and along the bottom edge.
        var box = new Rectangle((width - textWidth - size) / 2f, size * 0.7f, textWidth + size, size * 1.8f);
        Raylib.DrawRectangleRec(box, new Color((byte)10, (byte)12, (byte)20, (byte)(180 * opacity)));
        font.Draw(Hint, new Vector2(box.X + size / 2f, box.Y + size * 0.35f), size, true, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * opacity)));
    }

    private static int TextSize(int width) => Math.Clamp(width / 30, 12, 28);
}
