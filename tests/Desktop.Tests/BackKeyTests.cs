/*
 * Drives the app's real first scene without a window and checks what the back key does there. The
 * constructor loads the scene and steps it until it is ready to be pressed; each test then opens
 * screens by pressing buttons by path. BackKey.Find picks the close button of the screen on top,
 * or null, and BackKey.Press uses it and returns whether there was one. Object paths and operation
 * names come from the scene, so renaming them there breaks these tests.
 */
using Feria.App.Tracking;
using Feria.Desktop.Settings;
using Feria.Desktop.Window;
using Feria.Engine.Hosting;

namespace Feria.Desktop.Tests;

/// <summary>The back key on the real scan scene: it closes the screen on top, through that screen's own close button.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class BackKeyTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Runtime _runtime;
    private readonly HeadlessHost _host;

    public BackKeyTests()
    {
        // This flag is static and outlives a runtime, so it is reset before the scene loads;
        // otherwise a value left by an earlier test would carry over.
        DefaultTrackableEventHandler.scanning = false;
        _runtime = FeriaProgram.CreateRuntime(new FeriaSettings { DataDir = Path.Combine(_folder.Path, "data"), Quiet = true });
        _runtime.Scenes.LoadImmediately(0);
        _host = new HeadlessHost(_runtime);
        _host.Step(3);
    }

    public void Dispose()
    {
        // The runtime is closed before the folder that holds its data is removed.
        _runtime.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(new[] { "Shell/BtnMenu" }, "Shell/MenuContent", "Shell/BtnMenu")]
    [InlineData(new[] { "Shell/BtnMenu", "Shell/MenuContent/Items/BtnInstrucciones" }, "Shell/Instructions", "Shell/BtnMenu")]
    [InlineData(new[] { "Shell/BtnMenu", "Shell/MenuContent/Items/BtnConfiguracion" }, "Shell/Settings", "Shell/BtnMenu")]
    [InlineData(new[] { "Shell/BtnMenu", "Shell/MenuContent/Items/BtnMiPerfil" }, "Shell/MiPerfil", "Shell/BtnMenu")]
    public void Back_closes_the_open_screen_and_brings_back_what_its_close_button_does(string[] presses, string closed, string shownAgain)
    {
        foreach (var path in presses)
        {
            _host.Press(path);
            // A frame after every press, so that the effects of one button are in place before the
            // next is pressed.
            _host.Step();
        }
        // Checked first, because a screen that never opened would let the closing assert below
        // pass for nothing.
        Assert.True(_host.Object(closed).IsShown, $"{closed} did not open");

        Assert.True(BackKey.Press(_runtime.CurrentScene));
        _host.Step();

        Assert.False(_host.Object(closed).IsShown, $"{closed} is still open after back");
        // BtnMenu showing again proves that the close button's whole action ran, and not just a
        // hiding of the screen.
        Assert.True(_host.Object(shownAgain).IsShown);
    }

    [Fact]
    public void With_the_menu_and_a_screen_over_it_back_closes_the_top_one_first()
    {
        _host.Press("Shell/BtnMenu");
        _host.Press("Shell/MenuContent/Items/BtnPreguntas");
        _host.Step();
        // Shown by hand so that the menu and the questions screen are both up, whatever opening
        // the questions did to the menu.
        _host.Object("Shell/MenuContent").Show();

        // Looks at the operation bound to the button found, without pressing it, so the choice
        // alone is tested.
        Assert.Equal("CloseQuestions", BackKey.Find(_runtime.CurrentScene)!.Bindings[0].Operation.Name);
    }

    [Fact]
    public void Back_with_no_screen_open_does_nothing()
    {
        Assert.Null(BackKey.Find(_runtime.CurrentScene));
        // False tells the caller that the key closed nothing.
        Assert.False(BackKey.Press(_runtime.CurrentScene));
        Assert.True(_host.Object("Shell/BtnMenu").IsShown);
    }
}
