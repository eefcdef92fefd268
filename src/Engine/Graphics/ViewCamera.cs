using Feria.Engine.Scenes;

namespace Feria.Engine.Graphics;

/// <summary>A camera of the 3D view: its pixel size, vertical field of view and clip distances.</summary>
public sealed class ViewCamera : Component
{
    /// <summary>The scene's main camera is the one the 3D content is seen through.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Vertical field of view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000;

    public int PixelWidth => Runtime.Screen.Width;

    /// <summary>The camera the 3D content is seen through: the first enabled main camera on a shown object, else the first enabled one.</summary>
    public static ViewCamera? MainOf(Scene scene)
    {
        ViewCamera? fallback = null;
        foreach (var camera in scene.FindAll<ViewCamera>())
        {
            if (!camera.Enabled) continue;
            if (camera.IsMain) return camera;
            fallback ??= camera;
        }
        return fallback;
    }

    public int PixelHeight => Runtime.Screen.Height;
}
