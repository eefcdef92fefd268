using Feria.App.Shell;

namespace Feria.App.Tests.Shell;

/// <summary>The shell inside the whole real scan scene, whose other parts run with it.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class ScanSceneShellTests
{
    [Fact]
    public void The_scan_scene_loads_with_the_shell_and_its_menu_works()
    {
        using var app = new ShellTestRuntime();
        app.Runtime.Scenes.LoadImmediately(0);
        app.Host.Step(3);

        var shell = app.Runtime.CurrentScene!.FindOne<ComponentsUI>();
        Assert.IsType<MenuManager>(shell);
        app.Host.Press("Shell/BtnMenu");
        Assert.True(app.Host.Object("Shell/MenuContent").IsShown);
        Assert.Empty(app.Errors);
    }
}
