using Feria.App.Platform;
using Feria.App.Tracking;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.App.Stand;

/// <summary>
/// The stand controller of the scan scene: everything the visitor sees of an exhibitor's virtual stand, and the
/// state that ties a scan to its result. This file holds its fields, its start-up, its per-frame work and the scan
/// control; the other parts of the class read stand documents, fetch pictures, run the gallery and the screenshot.
/// </summary>
public partial class Actions : Component
{
    public JsonTree? itemData;
    public int nActions;
    public int nxt;
    public bool okGo;
    public bool isMessageShowing;
    public bool isLoaderShowing;
    public bool isLoading;
    public bool autoHideTxtMessage;
    public SceneObject BG = null!;
    public SceneObject loader = null!;
    public SceneObject MessageGO = null!;
    public SceneObject ImageD = null!;
    public SceneObject ImageDC = null!;
    public SceneObject bgPreview = null!;
    public SceneObject btnProducts = null!;
    public SceneObject screenProducts = null!;
    public SceneObject btnCloseTarget = null!;
    public SceneObject btnPrevProduct = null!;
    public SceneObject btnNextProduct = null!;
    public SceneObject bgTxtScan = null!;
    public SceneObject loaderWaiting = null!;
    public SceneObject loaderClickWait = null!;
    public SceneObject messageNoInternet = null!;
    public SceneObject containerBtnTest = null!;
    public SceneObject btnTest = null!;
    public SceneObject standVritual = null!;
    public SceneObject containerStandVirtual = null!;
    public int nStandsTotal;
    public RawImage previewScreenshot = null!;
    private Texture? texture;
    private byte[]? bytes;
    public Label txtMessage = null!;
    public Label txtLoader = null!;
    public Label txtProductName = null!;
    public Label txtScan = null!;
    public string previusStandName = "";
    public string dirImage = "Images";
    public string dirProd = "Prodcuts";
    public static int nCall;
    public static int rjson;
    public static int targetId;
    private float counterTime;
    private string productName = "";
    private string imageProduct = "";
    private string idProdcut = "";
    private int statusProd;
    public List<string> idProdList = [];
    public List<string> urlImageList = [];
    public List<string> nameProdList = [];
    public List<int> statusList = [];
    public List<Sprite?> prodcutsSpritesList = [];
    /// <summary>For each entry of <see cref="prodcutsSpritesList"/>, the position of its product in <see cref="nameProdList"/>.</summary>
    private readonly List<int> spriteProducts = [];
    public List<SceneObject> stands = [];
    public Sprite[] icons = [];
    public Image logoImage = null!;
    public Image productImage = null!;
    public Image virtualStandImg = null!;
    /// <summary>The AR layer's camera; kept for the scene, no operation uses it.</summary>
    public Component? arCamera;
#pragma warning disable CS0169 // Part of the controller's state as the scene knows it; no operation uses it.
    private bool isScan;
#pragma warning restore CS0169
    public bool erarseLst;
    public int countBtnMap;
    public int countBtnTw;
    public int countBtnFace;
    public int countBtnVid;
    public int countBtnYT;
    public int countBtnWeb;
    public int countBtnMail;
    public int countBtnTel;
    public Sprite? defaultImage;

    /// <summary>A notice in the stand picture's place, shown while the stand's picture could not be fetched.</summary>
    public SceneObject? standPictureMissing;

    /// <summary>The name every link button carries; the erase step finds link buttons by it.</summary>
    public const string LinkButtonName = "ButtonSN(Clone)";

    /// <summary>Seconds a scan may run without a stand before the visitor is told there is none.</summary>
    public const float ScanTimeout = 5.0f;

    /// <summary>The start-up work: indicators reset, stand placeholders made, the leftover products folder purged.</summary>
    protected override void OnStart()
    {
        txtLoader.Content = "";
        loaderClickWait.Hide();
        bgTxtScan.Show();
        MessageGO.Hide();
        loader.Hide();
        isMessageShowing = false;
        isLoaderShowing = false;
        btnProducts.Hide();
        for (var i = 0; i < nStandsTotal; i++)
        {
            var placeholder = Scene.Copy(standVritual, containerStandVirtual, keepWorldPose: false);
            stands.Add(placeholder);
        }
        foreach (var stand in stands) stand.Hide();
        ClearStand();
        ProductsFolder.Purge(Runtime.Data);
    }

    /// <summary>The per-frame work: scan timeout, erase step, folder upkeep, placeholder check, stand-not-found check.</summary>
    protected override void OnFrame()
    {
        RunScanTimeout();
        if (erarseLst) RunEraseStep();
        KeepFolder(dirImage);
        KeepFolder(dirProd);
        if (!File.Exists(DataPath("Tracking"))) HideStands();
        if (virtualStandImg.Owner.Name == "StandNotFound")
        {
            btnProducts.Hide();
            messageNoInternet.Show();
        }
    }

    private void RunScanTimeout()
    {
        if (DefaultTrackableEventHandler.scanning)
        {
            counterTime += FrameTime;
            if (counterTime >= ScanTimeout)
            {
                bgTxtScan.Show();
                txtScan.Content = "Esta empresa aún no cuenta con stand virtual.";
                loaderWaiting.Hide();
                foreach (var stand in stands) stand.Show();
            }
        }
        else
        {
            counterTime = 0;
            loaderWaiting.Hide();
        }
    }

    // With products listed this takes two frames: the first empties the lists, the second finds them empty.
    private void RunEraseStep()
    {
        foreach (var child in containerBtnTest.Children.ToArray())
            if (child.Name == LinkButtonName) child.Remove();
        if (idProdList.Count > 0 || urlImageList.Count > 0 || nameProdList.Count > 0 || statusList.Count > 0 || prodcutsSpritesList.Count > 0)
        {
            erarseLst = true;
            ImageD.Show();
            loaderWaiting.Hide();
            prodcutsSpritesList.Clear();
            spriteProducts.Clear();
            idProdList.Clear();
            urlImageList.Clear();
            nameProdList.Clear();
            statusList.Clear();
        }
        else
        {
            ImageD.Hide();
            loaderWaiting.Show();
            erarseLst = false;
        }
    }

    private void KeepFolder(string name)
    {
        var folder = DataPath(name);
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    private void HideStands()
    {
        foreach (var stand in stands)
            if (!stand.IsRemoved) stand.Hide();
    }

    /// <summary>Starts a scan: opens the stand actions gate, shows the waiting indicator and starts the timeout.</summary>
    public void ClickOnScreenToScan()
    {
        countBtnMap = 0;
        loaderWaiting.Show();
        bgTxtScan.Hide();
        DefaultTrackableEventHandler.scanning = true;
        HideStands();
    }

    /// <summary>
    /// Takes the shown stand's pictures away from the AR surfaces, the stand canvas and the gallery at once, so that
    /// nothing of one exhibitor is ever shown with another's: a new stand that brings no logo or no picture of its
    /// own shows none rather than the one before. The link buttons and product lists go with the erase step.
    /// </summary>
    public void ClearStand()
    {
        SetSurfacePicture(ImageD, null);
        SetCanvasPicture(virtualStandImg, null);
        SetSurfacePicture(ImageDC, null);
        SetCanvasPicture(logoImage, null);
        productImage.Sprite = null;
        txtProductName.Content = "";
        standPictureMissing?.Hide();
    }

    /// <summary>Asks the next frames to destroy the link buttons and empty the product lists.</summary>
    public void EraeList() => erarseLst = true;

    public void ChangeMessage() => txtScan.Content = "Apunta sobre el Target para escanear";

    public void CloseMessageGO() => MessageGO.Hide();

    public void ShowDownloadProgress() => loader.Show();

    public void DeleteDownloadProgress() => loader.Hide();

    public void ClickTest() => ShowMessage("Mensaje de prueba");

    public void StartToScanTracking() { }

    public void StopToScanTracking() { }

    /// <summary>Shows the message box with <paramref name="text"/>.</summary>
    private void ShowMessage(string text)
    {
        MessageGO.Show();
        txtMessage.Content = text;
    }

    /// <summary>A file or folder of the persistent data folder.</summary>
    private string DataPath(string name) => Runtime.Data.Path + "/" + name;
}
