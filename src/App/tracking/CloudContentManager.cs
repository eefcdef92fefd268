using Feria.App.Stand;
using Feria.Ar.Cloud;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.App.Tracking;

/// <summary>
/// The stand controller of the scan scene: everything <see cref="Actions"/> does, and for each recognised cloud
/// target a line of target information (name, star rating, metadata, identifier) and the augmentation chosen by the
/// target's name, attached under the cloud target.
/// </summary>
public class CloudContentManager : Actions
{
    /// <summary>The cloud target template's object, under which an augmentation is attached.</summary>
    public SceneObject CloudTarget = null!;

    /// <summary>The target-information label.</summary>
    public Label cloudTargetInfo = null!;

    public List<AugmentationObject> AugmentationObjects = [];

    /// <summary>The rating pictures in text, by tracking rating 0 to 5; filled before the stand controller is made.</summary>
    public readonly string[] starRatings = ["☆☆☆☆☆", "★☆☆☆☆", "★★☆☆☆", "★★★☆☆", "★★★★☆", "★★★★★"];

    private Dictionary<string, SceneObject?>? Augmentations;
    private SceneObject? contentManagerParent;
    private SceneObject? currentAugmentation;

    /// <summary>The augmentation currently under <see cref="CloudTarget"/>, or null.</summary>
    public SceneObject? CurrentAugmentation => currentAugmentation;

    protected override void OnStart()
    {
        base.OnStart();
        Augmentations = [];
        // A name given twice keeps its first augmentation.
        foreach (var entry in AugmentationObjects) Augmentations.TryAdd(entry.targetName, entry.augmentation);
    }

    /// <summary>Has no effect: the target-information panel keeps the visibility the scene gave it.</summary>
    public void ShowTargetInfo(bool showInfo) { }

    public void HandleSearchResult(CloudSearchResult searchResult)
    {
        Log.Info("<color=blue>HandleSearchResult(): </color>" + searchResult.TargetName);
        cloudTargetInfo.Content =
            "Name: " + searchResult.TargetName +
            "\nRating: " + starRatings[searchResult.TrackingRating] +
            "\nMetaData: " + (string.IsNullOrEmpty(searchResult.Metadata) ? "No" : searchResult.Metadata) +
            "\nTarget Id: " + searchResult.UniqueTargetId;
        var augmentation = GetValuefromDictionary(Augmentations, searchResult.TargetName);
        if (augmentation is null || augmentation.Parent == CloudTarget) return;
        if (currentAugmentation is not null && currentAugmentation.Parent == CloudTarget)
        {
            currentAugmentation.SetParent(contentManagerParent);
            PlaceAtOrigin(currentAugmentation);
            ShowRenderers(currentAugmentation, "UI");
        }
        contentManagerParent = augmentation.Parent;
        currentAugmentation = augmentation;
        augmentation.SetParent(CloudTarget);
        PlaceAtOrigin(augmentation);
        ShowRenderers(augmentation, "Default");
    }

    public SceneObject? GetValuefromDictionary(Dictionary<string, SceneObject?>? dictionary, string key)
    {
        Log.Info("<color=blue>GetValuefromDictionary() called.</color>");
        if (dictionary is null)
        {
            Log.Info("dictionary is null");
            return null;
        }
        if (!dictionary.TryGetValue(key, out var value)) return null;
        Log.Info("key: " + key);
        if (value is not null) Log.Info("value: " + value.Name);
        return value;
    }

    private static void PlaceAtOrigin(SceneObject target)
    {
        target.Node.LocalPosition = System.Numerics.Vector3.Zero;
        target.Node.LocalScale = System.Numerics.Vector3.One;
    }

    // The renderers of shown objects only, each put on the layer and enabled.
    private static void ShowRenderers(SceneObject target, string layer)
    {
        foreach (var renderer in target.GetUnder<MeshRenderer>(includeHidden: false))
        {
            renderer.Owner.Layer = layer;
            renderer.Enabled = true;
        }
    }
}
