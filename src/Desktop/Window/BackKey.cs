using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.Desktop.Window;

/// <summary>
/// The back key (Escape): closes the open screen by pressing its own close button, so the app does exactly what
/// that button does. When several screens are open, the one on top closes first.
/// </summary>
public static class BackKey
{
    /// <summary>The close operations of the scenes' screens, the screen drawn on top first.</summary>
    public static readonly IReadOnlyList<string> CloseOperations =
    [
        "CloseMessageGO",       // the message box
        "ClosePreview",         // the screenshot preview
        "CloseProductsScreen",  // the product gallery
        "CloseCanvas",          // the stand canvas
        "CloseMiperfil",
        "CloseQuestions",
        "CloseSettings",
        "CloseInstructions",
        "CloseMenu",            // the side menu
        "ReturnHome",           // the QR screen, back to scanning
    ];

    /// <summary>Presses the close button of the top open screen; false when no screen with one is open.</summary>
    public static bool Press(Scene? scene) => Find(scene) is { } button && Pressed(button);

    /// <summary>The shown, interactable button that closes the top open screen, or null.</summary>
    public static Button? Find(Scene? scene)
    {
        if (scene is null) return null;
        var shown = scene.FindAll<Button>().Where(b => b.Interactable && b.Owner.IsVisibleInScene).ToList();
        foreach (var operation in CloseOperations)
            if (shown.FirstOrDefault(b => b.Bindings.Any(binding => binding.Operation.Name == operation)) is { } button) return button;
        return null;
    }

    private static bool Pressed(Button button)
    {
        button.Press();
        return true;
    }
}
