using Feria.App.Platform;
using Feria.Engine.Graphics;
using Feria.Engine.Routines;

namespace Feria.App.Stand;

// Screenshot and share: the screen captured to one file, previewed, handed to the mail composer, deleted on closing.
public partial class Actions
{
    /// <summary>The capture's file in the persistent data folder; PNG, whatever its name says.</summary>
    public const string ScreenshotFile = "Stand_Virtual.jpg";

    /// <summary>Captures the screen at the end of this frame and shows the preview a second later.</summary>
    public void MakeScreenshot()
    {
        Runtime.Capture.Request(DataPath(ScreenshotFile));
        RunRoutine(ShowPreviewScreenShot(), nameof(ShowPreviewScreenShot));
    }

    public IEnumerator<Wait> ShowPreviewScreenShot()
    {
        yield return Wait.Seconds(1);
        bytes = File.ReadAllBytes(DataPath(ScreenshotFile));
        bgPreview.Show();
        texture = new Texture(100, 100);
        texture.LoadImage(bytes);
        previewScreenshot.Texture = texture;
    }

    /// <summary>Deletes the capture and hides the preview.</summary>
    public void ClosePreview()
    {
        if (File.Exists(DataPath(ScreenshotFile))) File.Delete(DataPath(ScreenshotFile));
        bgPreview.Hide();
    }

    /// <summary>Hands the capture to the system's mail composer, without checking that it is there.</summary>
    public void Share() => AppServices.Of(Runtime).Mail.SendEmail("", "", DataPath(ScreenshotFile), "", "", "");
}
