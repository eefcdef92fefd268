/*
 * Checks that KeyHelpOverlay lists the program's lines before its own and keeps the program's text
 * for Esc.
 */
using Feria.Engine.Window.Overlay;

namespace Feria.Engine.Window.Tests.Drawing;

public sealed class KeyHelpLinesTests
{
    [Fact]
    public void The_key_list_names_each_key_once_the_program_s_own_line_first()
    {
        // Building the overlay and reading Lines must work without the first argument.
        var overlay = new KeyHelpOverlay(null!, [new("Q / E", "girar"), new("Esc", "volver al escaneo")]);

        Assert.Equal(["Q / E", "Esc", "Ratón", "F1"], overlay.Lines.Select(l => l.Keys));
        Assert.Equal("volver al escaneo", overlay.Lines[1].Action);
    }
}
