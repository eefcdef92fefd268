using Feria.App.Platform;
using Feria.Engine.Graphics;
using Feria.Engine.Ui;

namespace Feria.App.Stand;

// Reading a stand document: its products, and at the gated reading the stand picture, the logo and the link buttons.
public partial class Actions
{
    /// <summary>The link buttons, in the order they are made; the icon of row i is icons[i].</summary>
    private static readonly LinkRow[] LinkRows =
    [
        new("urlMap", "Ubicación"),
        new("urlTwitter", "Twitter", MustContain: "twitter"),
        new("urlFace", "Facebook", MustContain: "facebook"),
        new("urlVideo", "Video"),
        new("urlYouTube", "YouTube", MustContain: "youtube"),
        new("urlWeb", "Sitio Web"),
        new("correoStand", "Enviar Correo", MustContain: "@", Prefix: "mailto:", MessageWhenMissing: true),
        new("numeroStand", "Llamar", Prefix: "tel://", MessageWhenMissing: true),
    ];

    /// <summary>
    /// Reads one stand document: records every product and starts its picture download; for a document with products
    /// runs the stand actions, which act only at the reading the gate lets through. A JSON null (or a scene reference
    /// left unset) is logged and ends the reading; every other failure goes to the caller.
    /// </summary>
    public void ReadJson(string jsonData)
    {
        itemData = JsonTree.Parse(jsonData);
        try
        {
            var data = itemData["data"];
            if (data.Count < 1)
            {
                DeleteDownloadProgress();
                ShowMessage("No tiene ningún elemento este Target");
                return;
            }
            var products = data["lstProducts"];
            if (!products.IsNull && products.Count >= 1)
            {
                nActions = products.Count;
                Log.Info("CounterProducts: " + nActions);
                btnProducts.Show();
                for (var i = 0; i < nActions; i++)
                {
                    var product = products[i];
                    statusProd = product["status"].ToInt32();
                    statusList.Add(statusProd);
                    idProdcut = product["idProduct"].ToText();
                    idProdList.Add(idProdcut);
                    imageProduct = product["urlImage"].ToText();
                    urlImageList.Add(imageProduct);
                    productName = product["nameProduct"].ToText();
                    nameProdList.Add(productName);
                    // The document is read twice per scan with metadata: a product already listed is neither listed
                    // nor fetched again, so the gallery holds each product once.
                    if (IsListedBefore(idProdcut, imageProduct, productName))
                    {
                        DropLastProduct();
                        continue;
                    }
                    DownloadProduct(imageProduct);
                }
                if (nActions >= 2) btnNextProduct.Show();
                else if (nActions == 1) btnNextProduct.Hide();
                okGo = true;
                nCall = nActions;
            }
            else
            {
                btnProducts.Hide();
                nCall = nActions;
                Log.Info("No Products");
            }
            if (okGo)
            {
                rjson = nActions;
                PerformThisAction();
                okGo = false;
                countBtnMap++;
            }
        }
        catch (Exception e) when (e is JsonNullFailure or NullReferenceException)
        {
            Log.Info("Exception: " + e.Message);
            Log.Info("No hay ningún Producto dentro del Logotipo escaneado");
        }
    }

    // Whether an entry before the one just appended is the same product.
    private bool IsListedBefore(string id, string picture, string name)
    {
        var listed = Math.Min(idProdList.Count, Math.Min(urlImageList.Count, nameProdList.Count)) - 1;
        for (var i = 0; i < listed; i++)
            if (idProdList[i] == id && urlImageList[i] == picture && nameProdList[i] == name) return true;
        return false;
    }

    private void DropLastProduct()
    {
        statusList.RemoveAt(statusList.Count - 1);
        idProdList.RemoveAt(idProdList.Count - 1);
        urlImageList.RemoveAt(urlImageList.Count - 1);
        nameProdList.RemoveAt(nameProdList.Count - 1);
    }

    /// <summary>The stand actions for the held document: stand picture, logo and link buttons, at the gated reading only.</summary>
    public void PerformThisAction()
    {
        if (countBtnMap != 1) return;
        if (messageNoInternet is not null) messageNoInternet.Hide();
        var data = itemData!["data"];
        if (data["idTarget"].ToText() == "") return;
        var stand = data["urlImageStand"].ToText();
        if (stand != "")
        {
            SetSurfacePicture(ImageD, null);
            Log.Info("Downloading Stand: " + stand);
            ImageD.Hide();
            DownloadStand(stand);
        }
        else
        {
            ShowMessage("Stand no disponible por el momento.");
        }
        var logo = data["urlLogo"].ToText();
        if (logo != "")
        {
            Log.Info("Downloading Logo: " + logo);
            DownloadLogo(logo);
        }
        else
        {
            ShowMessage("Logotipo no disponible por el momento.");
        }
        for (var row = 0; row < LinkRows.Length; row++)
        {
            var link = LinkRows[row];
            var value = data[link.Member].ToText();
            if (value != "" && (link.MustContain is null || value.Contains(link.MustContain, StringComparison.Ordinal)))
            {
                if (row == 0) Log.Info("Have a link Map");
                MakeLinkButton(row, link.Label, link.Prefix + value);
            }
            else if (link.MessageWhenMissing)
            {
                ShowMessage("No hay contenido.");
            }
        }
    }

    /// <summary>
    /// Opens <paramref name="link"/> with the system's handler. The text comes from the content service, so only web,
    /// mail and phone addresses are handed over.
    /// </summary>
    public void GoToLink(string link) => AddressOpener.Open(Runtime, link);

    private void MakeLinkButton(int row, string label, string link)
    {
        var button = Scene.Copy(btnTest, containerBtnTest, keepWorldPose: false);
        button.Name = LinkButtonName;
        button.Get<Image>()!.Sprite = icons[row];
        button.Child(0).Child(0).Get<Label>()!.Content = label;
        button.Get<Button>()!.AddHandler(() => GoToLink(link));
    }

    private static Material MaterialOf(Engine.Scenes.SceneObject surface) => surface.Get<MeshRenderer>()!.Material;

    /// <summary>One row of the link-button table: the member of "data", the label, the test and what clicking opens.</summary>
    private readonly record struct LinkRow(string Member, string Label, string? MustContain = null, string Prefix = "", bool MessageWhenMissing = false);
}
