using Feria.App.Platform;
using Feria.Engine.Graphics;
using Feria.Engine.Routines;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.App.Shell;

/// <summary>
/// The app shell: the side menu and the screens it opens (instructions, settings with the terms and conditions,
/// questions, profile), the fair's web pages, the cache clearing and the switches to other scenes. Every operation
/// is bound to a button of the scene.
/// </summary>
public class ComponentsUI : Component
{
    public SceneObject menuContent = null!;
    public SceneObject btnMenu = null!;
    public SceneObject instructions = null!;
    public SceneObject settings = null!;
    public SceneObject questions = null!;
    public SceneObject btnNext = null!;
    public SceneObject btnPrev = null!;
    public SceneObject btnEmpezar = null!;
    public Image instrImage = null!;
    public Sprite[] images = [];
    public int nClick;
    public Image imgSection = null!;
    public Sprite[] sections = [];
    public Label txtInstructions = null!;
    public SceneObject terminosYCondiciones = null!;
    public SceneObject borrarCache = null!;
    public Label txtCache = null!;
    public bool cache;
    public int t;
    public SceneObject miPerfil = null!;
    public SceneObject loaderQR = null!;
    public Label txtLoaderQR = null!;

    /// <summary>The folders that the cache clearing asks about and deletes; tests put failures in them.</summary>
    internal IFolders Folders { get; set; } = DiskFolders.Instance;

    protected ShellWebPages WebPages => AppServices.Of(Runtime).WebPages;

    public void OpenMenu()
    {
        btnMenu.Hide();
        menuContent.Show();
    }

    public void CloseMenu()
    {
        btnMenu.Show();
        menuContent.Hide();
    }

    public void GoToInstructions()
    {
        instrImage.Sprite = images[0];
        imgSection.Sprite = sections[0];
        btnPrev.Hide();
        btnNext.Show();
        btnEmpezar.Hide();
        instructions.Show();
        menuContent.Hide();
    }

    public void CloseInstructions()
    {
        nClick = 0;
        instrImage.Sprite = images[0];
        imgSection.Sprite = sections[0];
        txtInstructions.Content = InstructionPages.Captions[0];
        btnMenu.Show();
        instructions.Hide();
    }

    public void GoToSettings()
    {
        settings.Show();
        menuContent.Hide();
    }

    /// <summary>Back from the settings: first closes the terms and conditions where they are shown over them.</summary>
    public void CloseSettings()
    {
        if (terminosYCondiciones.IsShown)
        {
            terminosYCondiciones.Hide();
            return;
        }
        btnMenu.Show();
        settings.Hide();
    }

    public void OpenTermsAndConditions() => terminosYCondiciones.Show();

    public void GoToQuestions()
    {
        questions.Show();
        menuContent.Hide();
    }

    public void CloseQuestions()
    {
        btnMenu.Show();
        questions.Hide();
    }

    public void OpenMiPerfil() => miPerfil.Show();

    public void CloseMiperfil()
    {
        miPerfil.Hide();
        menuContent.Hide();
        btnMenu.Show();
    }

    public void GoToScan() => Runtime.Scenes.Load(0);

    public void ScanQR() => RunRoutine(LoadSceneR(1), nameof(LoadSceneR));

    /// <summary>Loads scene <paramref name="level"/> in the background, with its progress on the loading overlay.</summary>
    public IEnumerator<Wait> LoadSceneR(int level)
    {
        var load = Runtime.Scenes.LoadInBackground(level);
        while (true)
        {
            if (load.IsDone)
            {
                loaderQR.Hide();
                yield break;
            }
            txtLoaderQR.Content = ProgressReadout.Format(load.Progress, 111);
            loaderQR.Show();
            yield return Wait.NextFrame;
        }
    }

    public void GoToWeb() => AddressOpener.Open(Runtime, WebPages.Web);

    public void OpenUrlTermCond() => AddressOpener.Open(Runtime, WebPages.Policies);

    public void OpenARCO() => AddressOpener.Open(Runtime, WebPages.Arco);

    public void GoToRegistro() => AddressOpener.Open(Runtime, WebPages.Registro);

    public void GoToEscriotrio() => AddressOpener.Open(Runtime, WebPages.Escritorio);

    public void GoToActivarStand() => AddressOpener.Open(Runtime, WebPages.ActivarStand);

    public bool ClearCacheScreen(bool value)
    {
        borrarCache.SetShown(value);
        return value;
    }

    /// <summary>
    /// Deletes the cached content: the engine's download cache and data folders, "/Images" and "/Products". An
    /// input/output failure runs it all once more with "/private" in front of each deleted path; any other failure,
    /// and any failure of that second run, ends the operation for the engine to log.
    /// </summary>
    public void ClearCache()
    {
        try
        {
            ClearCacheFolders(deletePrefix: "");
        }
        catch (IOException)
        {
            ClearCacheFolders(deletePrefix: "/private");
        }
    }

    private void ClearCacheFolders(string deletePrefix)
    {
        var data = Runtime.Data;
        cache = true;
        ClearCacheScreen(true);
        data.ClearDownloadCache();
        foreach (var folder in new[] { data.DownloadCacheFolder, data.EngineDataFolder, data.Path + "/Images", data.Path + "/Products" })
        {
            if (!Folders.Exists(folder)) continue;
            Folders.Delete(deletePrefix + folder);
            data.ClearDownloadCache();
        }
    }
}
