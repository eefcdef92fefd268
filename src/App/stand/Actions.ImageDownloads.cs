using Feria.App.Shell;
using Feria.App.Tracking;
using Feria.Engine.Graphics;
using Feria.Engine.Routines;
using Feria.Engine.Storage;
using Feria.Engine.Web;

namespace Feria.App.Stand;

// Pictures named by stand documents: taken from the local cache when their file is stored, else downloaded, stored
// and shown, with the progress read-out and the status files.
public partial class Actions
{
    /// <summary>Outcome of the latest stand-picture or logo download: "Ok" or the error text.</summary>
    public const string StandStatusFile = "ServerMessage";

    /// <summary>Outcome of the latest product-picture download.</summary>
    public const string ProductStatusFile = "ServerMessageProd";

    private const string NotFoundText = "Contenido no encontrado, Error: ";

    /// <summary>Requests the stand picture: from its stored file when there is one, else from <paramref name="path"/>.</summary>
    public void DownloadStand(string path)
    {
        ShowDownloadProgress();
        var name = PictureFileName.Of(path);
        Log.Info("LocalPath: " + name + "previousStandName: " + previusStandName);
        if (name != previusStandName)
        {
            previusStandName = name;
            ShowDownloadProgress();
            DownloadOrReproduceImage(name, path);
            loaderWaiting.Show();
            ImageD.Show();
        }
        else
        {
            SetSurfacePicture(ImageD, null);
            SetCanvasPicture(virtualStandImg, LoadSprite(StoredPath(dirImage, name)));
            ImageD.Show();
            DownloadOrReproduceImage(name, path);
        }
    }

    /// <summary>Requests the exhibitor's logo: from its stored file when there is one, else from <paramref name="path"/>.</summary>
    public void DownloadLogo(string path)
    {
        ShowDownloadProgress();
        var name = PictureFileName.Of(path);
        if (name != previusStandName)
        {
            previusStandName = name;
            ShowDownloadProgress();
            DownloadOrReproduceLogo(name, path);
        }
        else
        {
            SetSurfacePicture(ImageDC, null);
            SetCanvasPicture(logoImage, LoadSprite(StoredPath(dirImage, name)));
            DownloadOrReproduceLogo(name, path);
        }
    }

    /// <summary>Requests one product picture; a request for the same file name as the one before it is skipped.</summary>
    public void DownloadProduct(string path)
    {
        ShowDownloadProgress();
        var name = PictureFileName.Of(path);
        if (name == previusStandName) return;
        previusStandName = name;
        ShowDownloadProgress();
        DownloadOrReproduceImageProduct(name, path);
    }

    public void DownloadOrReproduceImage(string localPath, string path)
    {
        if (File.Exists(StoredPath(dirImage, localPath)))
        {
            loaderWaiting.Hide();
            CheckImage(localPath);
            isLoading = true;
            Log.Info("Existe imágen");
            return;
        }
        ImageD.Hide();
        loaderWaiting.Hide();
        isLoading = false;
        RunRoutine(WaitForRequestImage(Runtime.Web.GetPicture(path), localPath), nameof(WaitForRequestImage));
    }

    public void DownloadOrReproduceLogo(string localPath, string path)
    {
        if (File.Exists(StoredPath(dirImage, localPath)))
        {
            loaderWaiting.Hide();
            CheckLogo(localPath);
            isLoading = true;
            Log.Info("Existe Logo");
            DefaultTrackableEventHandler.scanning = false;
            return;
        }
        loaderWaiting.Show();
        isLoading = false;
        RunRoutine(WaitForRequestLogo(Runtime.Web.GetPicture(path), localPath), nameof(WaitForRequestLogo));
    }

    public void DownloadOrReproduceImageProduct(string localPath, string path)
    {
        if (File.Exists(StoredPath(dirProd, localPath)))
        {
            CheckImageProduct(localPath);
            isLoading = true;
            Log.Info("Existe Prodcuto");
            return;
        }
        isLoading = false;
        RunRoutine(WaitForRequestImageProduct(Runtime.Web.GetPicture(path), localPath), nameof(WaitForRequestImageProduct));
    }

    public IEnumerator<Wait> WaitForRequestImage(WebRequest request, string path)
    {
        try
        {
            while (!request.IsDone)
            {
                ImageD.Hide();
                loaderWaiting.Show();
                txtLoader.Content = ProgressReadout.Format(request.Progress, 100);
                loader.Show();
                yield return Wait.NextFrame;
            }
            if (request.Error != "")
            {
                loader.Hide();
                loaderWaiting.Hide();
                txtLoader.Content = NotFoundText + request.Error;
                // The rest of the stand stays: the visitor is told that only its picture is missing.
                standPictureMissing?.Show();
                yield return Wait.Seconds(0.1);
                ReportDownloadError(request, StandStatusFile);
                yield return Wait.NextFrame;
                yield break;
            }
            yield return Wait.NextFrame;
            loader.Hide();
            ImageD.Show();
            loaderWaiting.Hide();
            ReportDownloaded(request, StandStatusFile);
            StoreIfMissing(StoredPath(dirImage, path), request.Bytes);
            CheckImage(path);
        }
        finally
        {
            request.Dispose();
        }
    }

    public IEnumerator<Wait> WaitForRequestLogo(WebRequest request, string path)
    {
        try
        {
            while (!request.IsDone)
            {
                loaderWaiting.Show();
                txtLoader.Content = ProgressReadout.Format(request.Progress, 100);
                LoaderImage.FillAmount = (float)request.Progress;
                yield return Wait.NextFrame;
            }
            if (request.Error != "")
            {
                loaderWaiting.Hide();
                txtLoader.Content = NotFoundText + request.Error;
                yield return Wait.Seconds(0.1);
                ReportDownloadError(request, StandStatusFile);
                yield return Wait.NextFrame;
                yield break;
            }
            yield return Wait.NextFrame;
            loaderWaiting.Hide();
            ReportDownloaded(request, StandStatusFile);
            StoreIfMissing(StoredPath(dirImage, path), request.Bytes);
            CheckLogo(path);
        }
        finally
        {
            request.Dispose();
        }
    }

    public IEnumerator<Wait> WaitForRequestImageProduct(WebRequest request, string path)
    {
        try
        {
            while (!request.IsDone)
            {
                txtLoader.Content = ProgressReadout.Format(request.Progress, 100);
                LoaderImage.FillAmount = (float)request.Progress;
                yield return Wait.NextFrame;
            }
            if (request.Error != "")
            {
                txtLoader.Content = NotFoundText + request.Error;
                yield return Wait.Seconds(0.1);
                ReportDownloadError(request, ProductStatusFile);
                yield return Wait.NextFrame;
                yield break;
            }
            yield return Wait.NextFrame;
            ReportDownloaded(request, ProductStatusFile);
            var stored = StoredPath(dirProd, path);
            if (StoreIfMissing(stored, request.Bytes) && WaitingProduct(path) is var product and >= 0)
                ShowProductPicture(PlaceProductSprite(product, LoadSprite(stored)));
            CheckImageProduct(path);
        }
        finally
        {
            request.Dispose();
        }
    }

    // 0.1 s after the error read-out: the progress indicator goes and the error is logged and kept in the status file.
    private void ReportDownloadError(WebRequest request, string statusFile)
    {
        DeleteDownloadProgress();
        Log.Info("Error de descarga: " + request.Error);
        AtomicFile.WriteAllText(DataPath(statusFile), request.Error);
    }

    private void ReportDownloaded(WebRequest request, string statusFile)
    {
        AtomicFile.WriteAllText(DataPath(statusFile), "Ok");
        txtLoader.Content = "";
        // The body's start: a log line holds no more, and a picture of 64 MB is not made into text to be cut.
        Log.Info("Imagen Descarga: " + request.LoggedText);
    }

    /// <summary>Shows the stored stand picture on the AR surface and the stand canvas; showing it ends the scan.</summary>
    public void CheckImage(string path)
    {
        var picture = ShowStored(path, ImageD, virtualStandImg);
        standPictureMissing?.Hide();
        ImageD.Show();
        Log.Info("Texrtura: " + picture.Name + "," + picture);
        DefaultTrackableEventHandler.scanning = false;
    }

    /// <summary>Shows the stored logo on the AR logo surface and the stand canvas.</summary>
    public void CheckLogo(string path) => ShowStored(path, ImageDC, logoImage);

    // The stored picture is decoded once, at no more than the size it is drawn at: the surface's texture and the
    // canvas's sprite share its pixels. A picture that does not decode leaves both the small blank texture.
    private Texture ShowStored(string path, Engine.Scenes.SceneObject surface, Engine.Ui.Image image)
    {
        DeleteDownloadProgress();
        var stored = StoredPath(dirImage, path);
        var picture = Runtime.Pictures.Load(stored);
        SetSurfacePicture(surface, picture);
        loaderWaiting.Hide();
        SetCanvasPicture(image, NamedAfter(Sprite.Whole(picture), stored));
        return picture;
    }

    // A surface or canvas picture without a picture draws nothing: a plain white card would stand where the
    // exhibitor's picture should be, or a picture of the exhibitor before would stay in its place.
    private static void SetSurfacePicture(Engine.Scenes.SceneObject surface, Texture? picture)
    {
        var material = MaterialOf(surface);
        material.MainTexture = picture;
        material.Colour = picture is null ? Engine.Ui.Colour.Clear : Engine.Ui.Colour.White;
    }

    private static void SetCanvasPicture(Engine.Ui.Image image, Sprite? sprite)
    {
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }

    /// <summary>Shows the first product; while no product sprite exists yet, reloads this one shortly instead.</summary>
    public void CheckImageProduct(string path)
    {
        DeleteDownloadProgress();
        if (prodcutsSpritesList.Count == 0 || nameProdList.Count == 0)
        {
            RunRoutine(ReloadImage(path), nameof(ReloadImage));
            return;
        }
        ShowProductPicture(0);
    }

    public IEnumerator<Wait> ReloadImage(string path)
    {
        yield return Wait.Seconds(0.1);
        var product = WaitingProduct(path);
        if (product < 0) yield break;
        ShowProductPicture(PlaceProductSprite(product, LoadSprite(StoredPath(dirProd, path))));
    }

    // Product pictures arrive in the order their downloads finish, names stay in document order: each picture is
    // placed by the product it belongs to, so that the gallery never shows one product's picture with another's name.

    /// <summary>
    /// The first listed product whose picture has the file name <paramref name="fileName"/> and has no picture in the
    /// gallery yet; -1 when none waits for it, as for a picture of a stand whose products were erased meanwhile.
    /// </summary>
    private int WaitingProduct(string fileName)
    {
        KeepSpriteProductsInStep();
        var listed = Math.Min(nameProdList.Count, urlImageList.Count);
        var withPicture = spriteProducts.ToHashSet();
        for (var product = 0; product < listed; product++)
            if (!withPicture.Contains(product) && PictureFileName.Of(urlImageList[product]) == fileName) return product;
        return -1;
    }

    /// <summary>Puts the picture among the others in the document order of their products; returns its position.</summary>
    private int PlaceProductSprite(int product, Sprite? sprite)
    {
        var position = 0;
        while (position < prodcutsSpritesList.Count && ProductOfSprite(position) < product) position++;
        prodcutsSpritesList.Insert(position, sprite);
        spriteProducts.Insert(position, product);
        return position;
    }

    /// <summary>Shows the product picture at <paramref name="position"/> with its own product's name.</summary>
    private void ShowProductPicture(int position)
    {
        productImage.Sprite = prodcutsSpritesList[position];
        var product = ProductOfSprite(position);
        txtProductName.Content = product < nameProdList.Count ? nameProdList[product] : "";
    }

    // A picture put into the list from outside the downloads has no product recorded: it goes with the name at its
    // position.
    private int ProductOfSprite(int position)
    {
        KeepSpriteProductsInStep();
        return spriteProducts[position] >= 0 ? spriteProducts[position] : position;
    }

    private void KeepSpriteProductsInStep()
    {
        if (spriteProducts.Count > prodcutsSpritesList.Count) spriteProducts.RemoveRange(prodcutsSpritesList.Count, spriteProducts.Count - prodcutsSpritesList.Count);
        while (spriteProducts.Count < prodcutsSpritesList.Count) spriteProducts.Add(-1);
    }

    /// <summary>
    /// A sprite over the whole picture stored at <paramref name="path"/>, decoded anew at no more than the size it is
    /// drawn at; nothing for an empty path or a missing file.
    /// </summary>
    public Sprite? LoadSprite(string path)
    {
        if (path == "" || !File.Exists(path)) return null;
        return NamedAfter(Sprite.Whole(Runtime.Pictures.Load(path)), path);
    }

    // A sprite carries the name of the stored file it was made from, so that which picture is shown can be told from
    // outside (the scripted runs).
    private static Sprite NamedAfter(Sprite sprite, string stored)
    {
        sprite.Name = Path.GetFileName(stored);
        return sprite;
    }

    /// <summary>The stored picture of a file name in a picture folder; names that are no plain file name are hashed.</summary>
    private string StoredPath(string folder, string fileName) => DataPath(folder) + "/" + PictureFileName.StoredName(fileName);

    /// <summary>Writes the picture through a temporary file, so that a cut-off write never leaves a part to be served.</summary>
    private static bool StoreIfMissing(string stored, byte[] content)
    {
        if (File.Exists(stored)) return false;
        AtomicFile.WriteAllBytes(stored, content);
        return true;
    }

    private Engine.Ui.Image LoaderImage => loader.Get<Engine.Ui.Image>()!;
}
