using Feria.Engine.Window.Overlay;
using Feria.Engine.Window.Text;

namespace Feria.Engine.Window.Tests.Drawing;

/// <summary>Where a notice stands: away from the button that the pointer pressed to bring it.</summary>
public sealed class NoticePlacementTests
{
    // Rows of a 540 x 960 window, as fractions of its height: the stand canvas's "Enviar Correo" and "Llamar" labels,
    // the menu's "Sitio web de la feria", the shell's menu button, the stand canvas's close button.
    [Theory]
    [InlineData(0.76f)]
    [InlineData(0.65f)]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    public void A_notice_does_not_cover_the_row_where_the_pointer_was(float pointerDown)
    {
        var notice = new NoticeOverlay(new UiFont(new FontFiles("none.ttf", null)));

        notice.Show("No se puede abrir el correo: falta el programa xdg-email en este equipo.", TimeSpan.Zero, pointerDown);
        var box = NoticeOverlay.Box(32, 540, 960, 90, notice.ShownAtTop);

        var row = pointerDown * 960;
        Assert.False(row >= box.Y && row <= box.Y + box.Height, $"the notice ({box.Y} to {box.Y + box.Height}) covers row {row}");
        Assert.True(box.Y >= 0 && box.Y + box.Height <= 960);
    }
}
