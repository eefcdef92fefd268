using Feria.App.Platform;

namespace Feria.App.Shell;

/// <summary>
/// The shell as the scan scene uses it: adds the steps of the instructions carousel, the frame-counted message of
/// the cache-clearing screen and the link to the app's store listing.
/// </summary>
public class MenuManager : ComponentsUI
{
    private const int FramesUntilCleared = 40;
    private const int FramesUntilClosed = 100;

    protected override void OnStart()
    {
        btnPrev.Hide();
        btnEmpezar.Hide();
    }

    /// <summary>Times the cache-clearing message in frames: "Borrando Cache", from frame 40 "Cache Eliminada", closed at frame 100.</summary>
    protected override void OnFrame()
    {
        if (!cache)
        {
            txtCache.Content = "Borrando Cache";
            t = 0;
            return;
        }
        t++;
        if (t < FramesUntilCleared) return;
        txtCache.Content = "Cache Eliminada";
        if (t < FramesUntilClosed) return;
        cache = false;
        ClearCacheScreen(false);
    }

    public void NextInstruction()
    {
        nClick++;
        if (nClick == 0) txtInstructions.Content = InstructionPages.Captions[0];
        if (nClick >= 1)
        {
            ShowPage(1);
            btnPrev.Show();
            if (nClick == 2) ShowPage(2);
            if (nClick >= 3)
            {
                ShowPage(3);
                btnEmpezar.Show();
                btnNext.Hide();
            }
        }
    }

    public void PrevInstruction()
    {
        nClick--;
        if (nClick == 0)
        {
            ShowPage(0);
            btnPrev.Hide();
        }
        if (nClick == 1) ShowPage(1);
        if (nClick == 2)
        {
            ShowPage(2);
            btnEmpezar.Hide();
            btnNext.Show();
        }
        if (nClick == 3) txtInstructions.Content = InstructionPages.Captions[3];
    }

    public void CheckApp() => AddressOpener.Open(Runtime, WebPages.StoreListing);

    private void ShowPage(int page)
    {
        instrImage.Sprite = images[page];
        imgSection.Sprite = sections[page];
        txtInstructions.Content = InstructionPages.Captions[page];
    }
}
