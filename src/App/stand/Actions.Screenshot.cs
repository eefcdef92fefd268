using Feria.App.Platform;
using Feria.Engine.Graphics;
using Feria.Engine.Routines;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.App.Stand;

// Screenshot and share: the screen captured to one file, previewed, handed to the mail composer, deleted on closing.
public partial class Actions
{
    /// <summary>The capture's file in the persistent data folder; PNG, whatever its name says.</summary>
    public const string ScreenshotFile = "Stand_Virtual.jpg";

    /// <summary>
    /// How long the preview waits for the capture file at most; it waits two frames in any case, as the capture is
    /// written at the end of the frame after the one it was asked in, however long a slow machine's frames are.
    /// </summary>
    public const double CaptureWait = 1.0;

    /// <summary>How long the flash that tells the visitor the picture was taken takes to fade.</summary>
    public const double FlashFade = 0.35;

    /// <summary>A white veil over the whole screen, flashed when a capture has been taken; optional.</summary>
    public SceneObject? captureFlash;

    /// <summary>Captures the screen at the end of this frame and shows the preview as soon as the file is written.</summary>
    public void MakeScreenshot()
    {
        Runtime.Capture.Request(DataPath(ScreenshotFile));
        RunRoutine(ShowPreviewScreenShot(), nameof(ShowPreviewScreenShot));
    }

    public IEnumerator<Wait> ShowPreviewScreenShot()
    {
        // The capture is written at the end of the frame it was asked in; the visitor sees the flash and the preview
        // in the frame after it, not a second later.
        var path = Runtime.Capture.Resolve(DataPath(ScreenshotFile));
        var (done, written) = (false, false);
        void Finished(string captured, string? error)
        {
            if (captured != path) return;
            done = true;
            written = error is null;
        }
        Runtime.Capture.Finished += Finished;
        try
        {
            var (waited, frames) = (0.0, 0);
            while (!done && (frames < 2 || waited < CaptureWait))
            {
                yield return Wait.NextFrame;
                waited += FrameTime;
                frames++;
            }
        }
        finally
        {
            Runtime.Capture.Finished -= Finished;
        }
        if (written && captureFlash is not null) RunRoutine(Flash(captureFlash), nameof(Flash));
        if (!File.Exists(DataPath(ScreenshotFile)))
        {
            // A capture that could not be written is told to the visitor, never read.
            Log.Error($"{nameof(ShowPreviewScreenShot)}: the screen capture '{path}' is not there: there is nothing to preview.");
            ShowMessage("No se pudo tomar la captura.");
            yield break;
        }
        bytes = File.ReadAllBytes(DataPath(ScreenshotFile));
        bgPreview.Show();
        texture = new Texture(100, 100);
        texture.LoadImage(bytes);
        previewScreenshot.Texture = texture;
    }

    private IEnumerator<Wait> Flash(SceneObject veil)
    {
        var image = veil.Get<Image>();
        var faded = 0.0;
        veil.Show();
        while (faded < FlashFade)
        {
            if (image is not null) image.Tint = Colour.White with { A = (float)(0.85 * (1 - faded / FlashFade)) };
            yield return Wait.NextFrame;
            faded += FrameTime;
        }
        veil.Hide();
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
