using Feria.App.Platform;
using Feria.Engine.Graphics;
using Feria.Engine.Routines;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.App.Shell;

/// <summary>
/// The QR scan screen: shows each text the QR decoder reads and opens it in the browser, offers scanning again,
/// switches the camera's torch and goes back to the scan scene with its own progress display.
/// </summary>
public sealed class QRDecodeTest : Component
{
    public QrDecoder? e_qrController;
    public Label UiText = null!;
    public SceneObject? resetBtn;
    public SceneObject? scanLineObj;
    public bool autoReturnHome;
    public Label txtLoader = null!;
    public SceneObject LoaderAnim = null!;
    public bool isTorchOn;
    public Sprite? torchOnSprite;
    public Sprite? torchOffSprite;
    public Image torchImage = null!;
    public bool isOpenBrowserIfUrl;

    protected override void OnStart()
    {
        e_qrController?.AddFinishedHandler(qrScanFinished);
        if (LoaderAnim.IsShown) LoaderAnim.Hide();
    }

    protected override void OnFrame()
    {
        if (autoReturnHome) Runtime.Scenes.Load(0);
    }

    /// <summary>
    /// Receives each decoded text: shows it and opens it once (completed with "http://" where it is a bare address).
    /// </summary>
    internal void qrScanFinished(string dataText)
    {
        if (isOpenBrowserIfUrl && QrUrlTest.IsUrlFormat(dataText))
        {
            if (!dataText.Contains("http://", StringComparison.Ordinal) && !dataText.Contains("https://", StringComparison.Ordinal))
                dataText = "http://" + dataText;
        }
        UiText.Content = dataText;
        // One read is one page in the browser: handing the same address over twice opened it twice.
        AddressOpener.Open(Runtime, dataText);
        resetBtn?.Show();
        scanLineObj?.Hide();
    }

    public void Reset()
    {
        e_qrController?.Reset();
        if (UiText is not null) UiText.Content = "";
        resetBtn?.Hide();
        scanLineObj?.Show();
    }

    public void Play()
    {
        Reset();
        e_qrController?.StartWork();
    }

    public void Stop()
    {
        e_qrController?.StopWork();
        resetBtn?.Hide();
        scanLineObj?.Hide();
    }

    public void GotoNextScene(string scenename)
    {
        e_qrController?.StopWork();
        Runtime.Scenes.Load(scenename);
    }

    /// <summary>Switches the torch, and the button's picture with it; does nothing while the camera is not running.</summary>
    public void toggleTorch()
    {
        if (e_qrController?.Camera is not { IsActive: true } camera) return;
        if (isTorchOn)
        {
            torchImage.Sprite = torchOffSprite;
            camera.Torch = false;
        }
        else
        {
            torchImage.Sprite = torchOnSprite;
            camera.Torch = true;
        }
        isTorchOn = !isTorchOn;
    }

    public void ReturnHome() => RunRoutine(LoadSceneAsync(0), nameof(LoadSceneAsync));

    /// <summary>Loads scene <paramref name="scene"/> in the background, with its progress under the loading animation.</summary>
    public IEnumerator<Wait> LoadSceneAsync(int scene)
    {
        var load = Runtime.Scenes.LoadInBackground(scene);
        while (true)
        {
            if (load.IsDone)
            {
                LoaderAnim.Hide();
                yield break;
            }
            LoaderAnim.Show();
            txtLoader.Content = ProgressReadout.Format(load.Progress, 100);
            yield return Wait.NextFrame;
        }
    }
}
