using Feria.App.Shell;
using Feria.Engine.Ui;

namespace Feria.App.Tests.Shell;

/// <summary>The four-page instructions carousel of the real shell scene, stepped with its operations.</summary>
public sealed class CarouselTests : IDisposable
{
    private static readonly string[] Captions =
    [
        "Busca y escanea nuestros Logotipos Registrados",
        "Ve el contenido del Stand Virtual",
        "Deja de escanear el logotipo para ver el contenido y sus productos del Logotipo",
        "Interactua con el contenido digital que muestra el Logotipo",
    ];

    private readonly ShellTestRuntime _app = new(shellScenes: true);

    public CarouselTests()
    {
        _app.Runtime.Scenes.LoadImmediately(0);
        _app.Host.Step();
    }

    private MenuManager Shell => _app.Host.Object("Shell").Get<MenuManager>()!;

    // Steps (G: open the instructions, N: next, P: previous, C: close), then the page index, the page whose
    // pictures are shown, the page whose caption is shown, and whether Prev, Next and Empezar are shown.
    public static TheoryData<string, int, int, int, bool, bool, bool> Steps => new()
    {
        { "G", 0, 0, 0, false, true, false },
        { "G N", 1, 1, 1, true, true, false },
        { "G N N", 2, 2, 2, true, true, false },
        { "G N N N", 3, 3, 3, true, false, true },
        { "G N N N P", 2, 2, 2, true, true, false },
        { "G N N N P P", 1, 1, 1, true, true, false },
        { "G N N N P P P", 0, 0, 0, false, true, false },
        // Next on the last page shows the last page again.
        { "G N N N N", 4, 3, 3, true, false, true },
        { "G N N N N P", 3, 3, 3, true, false, true },
        // Back on the first page only changes the index; the next step forward sets the first caption only.
        { "G P", -1, 0, 0, false, true, false },
        { "G P N", 0, 0, 0, false, true, false },
        { "G P N N", 1, 1, 1, true, true, false },
        // Opening the instructions shows the first pictures but keeps the index and the caption.
        { "G N N G", 2, 0, 2, false, true, false },
        { "G N N G N", 3, 3, 3, true, false, true },
        // Closing puts the carousel back on the first page.
        { "G N N C G", 0, 0, 0, false, true, false },
        { "G N N N C G", 0, 0, 0, false, true, false },
        { "G N N N C G N", 1, 1, 1, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_sets_the_page_its_pictures_caption_and_buttons(string steps, int index, int picturePage, int captionPage, bool prev, bool next, bool empezar)
    {
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "G": Shell.GoToInstructions(); break;
                case "N": Shell.NextInstruction(); break;
                case "P": Shell.PrevInstruction(); break;
                case "C": Shell.CloseInstructions(); break;
            }
            _app.Host.Step();
        }

        Assert.Equal(index, Shell.nClick);
        Assert.Same(Shell.images[picturePage], Shell.instrImage.Sprite);
        Assert.Same(Shell.sections[picturePage], Shell.imgSection.Sprite);
        Assert.Equal(Captions[captionPage], Shell.txtInstructions.Content);
        Assert.Equal(prev, Shell.btnPrev.IsShown);
        Assert.Equal(next, Shell.btnNext.IsShown);
        Assert.Equal(empezar, Shell.btnEmpezar.IsShown);
    }

    [Fact]
    public void The_buttons_of_the_scene_step_the_carousel_to_the_end_and_close_it()
    {
        _app.Host.Press("Shell/BtnMenu");
        _app.Host.Press("Shell/MenuContent/Items/BtnInstrucciones");
        for (var i = 0; i < 3; i++) _app.Host.Press("Shell/Instructions/BtnNext");
        Assert.Equal(Captions[3], Shell.txtInstructions.Content);
        Assert.True(Shell.btnEmpezar.IsShown);

        _app.Host.Press("Shell/Instructions/BtnEmpezar");

        Assert.False(_app.Host.Object("Shell/Instructions").IsShown);
        Assert.True(_app.Host.Object("Shell/BtnMenu").IsShown);
        Assert.Equal(0, Shell.nClick);
        Assert.Equal(Captions[0], Shell.txtInstructions.Content);
    }

    [Fact]
    public void The_menu_manager_hides_prev_and_empezar_when_it_starts()
    {
        using var app = new ShellTestRuntime();
        var scene = app.Runtime.CreateScene();
        var shell = scene.Create("Shell").Add<MenuManager>();
        shell.btnPrev = scene.Create("Prev");
        shell.btnEmpezar = scene.Create("Empezar");
        shell.btnNext = scene.Create("Next");
        shell.txtCache = scene.Create("Text").Add<Label>();

        app.Host.Step();

        Assert.False(shell.btnPrev.IsShown);
        Assert.False(shell.btnEmpezar.IsShown);
        Assert.True(shell.btnNext.IsShown);
        Assert.Equal(0, shell.nClick);
        Assert.Empty(app.Errors);
    }

    public void Dispose() => _app.Dispose();
}
