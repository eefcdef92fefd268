using Feria.App.Platform;
using Feria.Engine.Routines;

namespace Feria.App.Stand;

// The product gallery: one product at a time, a picture and its name, with the image tracker stopped while it is open.
public partial class Actions
{
    /// <summary>Opens the gallery at the first product.</summary>
    public void OpenProductsScreen()
    {
        ImageTracker?.Stop();
        btnNextProduct.SetShown(nActions >= 2);
        loaderClickWait.Show();
        ShowProduct(0);
        BG.Hide();
        screenProducts.Show();
        btnCloseTarget.Hide();
        btnProducts.Hide();
        btnPrevProduct.Hide();
        // Opened before the first picture has arrived: the wait indicator stays until it comes.
        if (prodcutsSpritesList.Count == 0) RunRoutine(WaitForFirstProductPicture(), nameof(WaitForFirstProductPicture));
        else loaderClickWait.Hide();
    }

    /// <summary>Shows the next product; at the last one nothing happens.</summary>
    public void NextProduct()
    {
        var count = ProductsShown;
        if (nxt >= count - 1) return;
        btnPrevProduct.Show();
        nxt++;
        ShowProduct(nxt);
        if (nxt == count - 1) btnNextProduct.Hide();
    }

    /// <summary>Shows the previous product; at the first one nothing happens.</summary>
    public void PrevProduct()
    {
        if (nxt == 0) return;
        btnNextProduct.Show();
        nxt--;
        ShowProduct(nxt);
        if (nxt == 0) btnPrevProduct.Hide();
    }

    /// <summary>Closes the gallery: back at the first product next time, the tracker running again.</summary>
    public void CloseProductsScreen()
    {
        nxt = 0;
        RunRoutine(ReloadProdcutsListCount(), nameof(ReloadProdcutsListCount));
    }

    public IEnumerator<Wait> ReloadProdcutsListCount()
    {
        ImageTracker?.Start();
        yield return Wait.Seconds(0.1);
        BG.Show();
        screenProducts.Hide();
        btnCloseTarget.Show();
        btnProducts.Show();
    }

    private IEnumerator<Wait> WaitForFirstProductPicture()
    {
        yield return Wait.Until(() => prodcutsSpritesList.Count > 0 || !screenProducts.IsShown);
        loaderClickWait.Hide();
    }

    // The walk goes as far as there are pictures, and never to a picture without a name: a document read twice
    // quickly can list each stored picture twice.
    private int ProductsShown => Math.Min(prodcutsSpritesList.Count, nameProdList.Count);

    // Each picture with its own product's name; before any picture has arrived, the first name alone.
    private void ShowProduct(int index)
    {
        if (index < prodcutsSpritesList.Count)
        {
            ShowProductPicture(index);
            return;
        }
        productImage.Sprite = null;
        txtProductName.Content = index < nameProdList.Count ? nameProdList[index] : "";
    }

    /// <summary>The scene's image tracker, when it has one.</summary>
    private IImageTracker? ImageTracker => Scene.FindOne<IImageTracker>(includeHidden: true);
}
