/*
 * Drives the side menu of the real shell scene through its buttons and checks which screens are
 * shown, which web addresses are opened and when the scene is reloaded. The constructor loads
 * scene 0 and runs one frame, and each test then presses buttons by their path under "Shell". Two
 * tables feed the theories: one pairs a series of presses with the screens expected shown and
 * hidden, the other pairs a link button with its address. Opened addresses are collected by the
 * test runtime and compared there.
 */
using Feria.App.Platform;
using Feria.App.Shell;

namespace Feria.App.Tests.Shell;

/// <summary>The side menu and its screens, driven through the buttons of the real shell scene.</summary>
public sealed class MenuScreenTests : IDisposable
{
    private readonly ShellTestRuntime _app = new(shellScenes: true);

    public MenuScreenTests()
    {
        // Loading scene 0 creates the shell, and the frame after it lets the shell start, which
        // hides some of its objects, before a test presses anything.
        _app.Runtime.Scenes.LoadImmediately(0);
        _app.Host.Step();
    }

    /// <summary>
    /// Looked up at every use, because the scan button replaces the scene and a stored shell would
    /// then belong to the old one.
    /// </summary>
    private MenuManager Shell => _app.Host.Object("Shell").Get<MenuManager>()!;

    private bool Shown(string path) => _app.Host.Object("Shell/" + path).IsShown;

    // Presses (button paths under Shell), then the objects expected shown and hidden.
    public static TheoryData<string[], string[], string[]> Operations => new()
    {
        // OpenMenu, CloseMenu
        { ["BtnMenu"], ["MenuContent"], ["BtnMenu"] },
        { ["BtnMenu", "MenuContent/BtnClose"], ["BtnMenu"], ["MenuContent"] },
        // GoToInstructions, CloseInstructions
        { ["BtnMenu", "MenuContent/Items/BtnInstrucciones"], ["Instructions", "Instructions/BtnNext"], ["MenuContent", "BtnMenu", "Instructions/BtnPrev", "Instructions/BtnEmpezar"] },
        { ["BtnMenu", "MenuContent/Items/BtnInstrucciones", "Instructions/BtnCerrar"], ["BtnMenu"], ["Instructions", "MenuContent"] },
        // GoToSettings, CloseSettings without the terms
        { ["BtnMenu", "MenuContent/Items/BtnConfiguracion"], ["Settings"], ["MenuContent", "BtnMenu", "Settings/TerminosYCondiciones"] },
        { ["BtnMenu", "MenuContent/Items/BtnConfiguracion", "Settings/Header/BtnBack"], ["BtnMenu"], ["Settings", "MenuContent"] },
        // OpenTermsAndConditions, then the two-level back of the settings
        { ["BtnMenu", "MenuContent/Items/BtnConfiguracion", "Settings/Options/BtnTerminos"], ["Settings", "Settings/TerminosYCondiciones"], ["BtnMenu"] },
        { ["BtnMenu", "MenuContent/Items/BtnConfiguracion", "Settings/Options/BtnTerminos", "Settings/TerminosYCondiciones/Header/BtnBack"], ["Settings"], ["Settings/TerminosYCondiciones", "BtnMenu"] },
        { ["BtnMenu", "MenuContent/Items/BtnConfiguracion", "Settings/Options/BtnTerminos", "Settings/TerminosYCondiciones/Header/BtnBack", "Settings/Header/BtnBack"], ["BtnMenu"], ["Settings", "Settings/TerminosYCondiciones"] },
        // GoToQuestions, CloseQuestions
        { ["BtnMenu", "MenuContent/Items/BtnPreguntas"], ["Questions"], ["MenuContent", "BtnMenu"] },
        { ["BtnMenu", "MenuContent/Items/BtnPreguntas", "Questions/Header/BtnBack"], ["BtnMenu"], ["Questions", "MenuContent"] },
        // OpenMiPerfil keeps the menu panel; CloseMiperfil hides both and brings back the menu button
        { ["BtnMenu", "MenuContent/Items/BtnMiPerfil"], ["MiPerfil", "MenuContent"], ["BtnMenu"] },
        { ["BtnMenu", "MenuContent/Items/BtnMiPerfil", "MiPerfil/Header/BtnBack"], ["BtnMenu"], ["MiPerfil", "MenuContent"] },
    };

    /// <summary>
    /// Every row starts from a newly loaded scene, as xUnit creates a new instance of the class for
    /// each case. A row therefore has to list the whole path of presses, beginning with BtnMenu.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_shows_and_hides_its_screens(string[] presses, string[] shown, string[] hidden)
    {
        foreach (var press in presses)
        {
            _app.Host.Press("Shell/" + press);
            // A frame runs after each press, so a later press meets the screens as the earlier one
            // left them.
            _app.Host.Step();
        }

        // A row checks just the paths it names; a screen missing from both lists can change
        // without failing it.
        foreach (var path in shown) Assert.True(Shown(path), $"{path} should be shown");
        foreach (var path in hidden) Assert.False(Shown(path), $"{path} should be hidden");
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void The_scene_starts_with_only_the_menu_button_of_the_shell_shown()
    {
        Assert.True(Shown("BtnMenu"));
        foreach (var screen in new[] { "MenuContent", "Instructions", "Settings", "Questions", "MiPerfil", "BorrarCache", "LoaderQR" })
            Assert.False(Shown(screen), $"{screen} should start hidden");
        Assert.Equal("Busca y escanea nuestros Logotipos Registrados", _app.Host.Object("Shell/Instructions/TxtInstructions").Get<Feria.Engine.Ui.Label>()!.Content);
    }

    // Link buttons (paths under Shell) and the address each must open, with sites set as a host would.
    public static TheoryData<string, string> Links => new()
    {
        { "MenuContent/Items/BtnSitioWeb", "https://app.sitio.test/" },
        { "Settings/TerminosYCondiciones/Acciones/BtnPoliticas", "https://politicas.sitio.test/politicas.html" },
        { "Settings/Options/BtnArco", "https://arco.sitio.test/sistema_arco.html" },
        { "MiPerfil/Opciones/BtnRegistro", "https://organizador.sitio.test/tienda" },
        { "MiPerfil/Opciones/BtnEscritorio", "https://club.sitio.test/clientes" },
        { "MiPerfil/Opciones/BtnActivarStand", "https://club.sitio.test/movil" },
        { "MenuContent/Items/BtnCalificar", "https://tienda.sitio.test/store/apps/details?id=mx.feria.prueba" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_link_opens_its_page_and_changes_no_screen(string button, string address)
    {
        AppServices.Of(_app.Runtime).WebPages = new ShellWebPages
        {
            AppSite = "https://app.sitio.test/",
            PoliciesSite = "https://politicas.sitio.test",
            PrivacySite = "https://arco.sitio.test",
            OrganiserSite = "https://organizador.sitio.test",
            ClientClubSite = "https://club.sitio.test",
            StoreSite = "https://tienda.sitio.test",
            PackageId = "mx.feria.prueba",
        };
        // Taken before the press, so the comparison afterwards covers the nine listed screens and
        // not just the one that holds the button.
        var before = VisibilityOfEveryScreen();

        _app.Host.Press("Shell/" + button);
        _app.Host.Step();

        // The whole list is compared, so a link that opened its page twice would fail.
        Assert.Equal([address], _app.Opened);
        Assert.Equal(before, VisibilityOfEveryScreen());
    }

    [Fact]
    public void Scan_goes_back_to_scene_zero_at_the_end_of_the_frame()
    {
        // The scene before and after the switch both have build index 0, so the index alone cannot
        // prove a reload; the test compares the scene objects.
        var before = _app.Runtime.CurrentScene;
        // Opening the menu first gives the old scene a visible change. That MenuContent is hidden
        // at the end shows that the new scene began from its starting state.
        Shell.OpenMenu();

        _app.Host.Press("Shell/MenuContent/Items/BtnEscanearLogotipos");
        // The press merely asks for the switch. The old scene stays current until the frame is
        // stepped.
        Assert.Same(before, _app.Runtime.CurrentScene);
        _app.Host.Step();

        Assert.NotSame(before, _app.Runtime.CurrentScene);
        Assert.Equal(0, _app.Runtime.CurrentScene!.BuildIndex);
        Assert.False(_app.Host.Object("Shell/MenuContent").IsShown);
    }

    /// <summary>
    /// The fixed order of the paths lets two results be compared position by position. A new screen
    /// has to be added here, or a link that changes it will pass.
    /// </summary>
    private List<bool> VisibilityOfEveryScreen() =>
        new[] { "BtnMenu", "MenuContent", "Instructions", "Settings", "Settings/TerminosYCondiciones", "Questions", "MiPerfil", "BorrarCache", "LoaderQR" }
            .Select(Shown).ToList();

    public void Dispose() => _app.Dispose();
}
