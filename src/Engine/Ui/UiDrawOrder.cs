using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>The order in which the interface draws: enabled canvases by sort order, objects in hierarchy order.</summary>
public static class UiDrawOrder
{
    public static IEnumerable<Canvas> Canvases(Scene scene) =>
        scene.FindAll<Canvas>()
            .Where(c => c.Enabled && !HasCanvasAbove(c))
            .OrderBy(c => c.SortOrder);

    /// <summary>The shown objects under <paramref name="root"/>, itself first, depth first; a disabled canvas ends its branch.</summary>
    public static IEnumerable<SceneObject> Walk(SceneObject root)
    {
        if (!root.IsVisibleInScene || root.Get<Canvas>() is { Enabled: false }) yield break;
        yield return root;
        foreach (var child in root.Children)
            foreach (var o in Walk(child))
                yield return o;
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var p = canvas.Owner.Parent; p is not null; p = p.Parent)
            if (p.Get<Canvas>() is not null) return true;
        return false;
    }
}
