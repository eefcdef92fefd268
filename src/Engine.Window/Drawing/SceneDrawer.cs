using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;
using Raylib_cs;

namespace Feria.Engine.Window.Drawing;

/// <summary>Draws one frame of a scene, back to front: the camera picture covering the window, the 3D view, the canvases.</summary>
internal sealed class SceneDrawer(GpuTextures textures, WorldDrawer world, CanvasDrawer canvases)
{
    /// <summary>Gives the camera's current picture, or null while there is none.</summary>
    public Func<Texture?>? CameraFeed { get; set; }

    public void Draw(Scene scene, ScreenMetrics screen)
    {
        DrawCameraFeed(screen);
        world.Draw(scene);
        canvases.Draw(scene, screen);
    }

    private void DrawCameraFeed(ScreenMetrics screen)
    {
        if (CameraFeed?.Invoke() is not { } picture) return;
        var target = ScreenSpace.Cover(picture.Width, picture.Height, screen.Width, screen.Height);
        // A camera's picture has nothing to show through: drawn without blending, the frame's largest picture costs
        // the renderer no read of what lies under it (a software renderer spends a good part of a frame on that).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(textures.Get(picture, opaque: true), new Rectangle(0, 0, picture.Width, picture.Height), target.ToRaylib(),
            System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
