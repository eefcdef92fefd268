using System.Numerics;
using System.Runtime.CompilerServices;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Raylib_cs;

namespace Feria.Engine.Window.Drawing;

/// <summary>
/// Draws the 3D view: every enabled mesh renderer on a shown object, as a textured quad seen through the scene's
/// main camera with its vertical field of view and clip distances, farthest first.
/// </summary>
internal sealed class WorldDrawer(GpuTextures textures)
{
    private readonly List<(EyeQuad Quad, MeshRenderer Renderer)> _quads = [];
    private readonly ConditionalWeakTable<Texture, Opacity> _opacity = [];


    public void Draw(Scene scene)
    {
        var camera = ViewCamera.MainOf(scene);
        if (camera is null) return;
        var eyeFromWorld = ViewSpace.EyeFromWorld(camera.Owner.Node.WorldMatrix);
        _quads.Clear();
        // A fully transparent surface shows nothing and is not drawn.
        foreach (var renderer in scene.FindAll<MeshRenderer>())
            if (renderer.Enabled && renderer.Material.Colour.A8 > 0)
                _quads.Add((ViewSpace.Corners(renderer.Owner.Node.WorldMatrix, renderer.DrawnSize, eyeFromWorld), renderer));
        if (_quads.Count == 0) return;
        _quads.Sort((a, b) => b.Quad.Depth.CompareTo(a.Quad.Depth));

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        // Corners are already in eye coordinates, so the library's camera sits at the origin looking down -Z.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.DisableBackfaceCulling();
        var blending = true;
        foreach (var (quad, renderer) in _quads)
        {
            // An opaque quad (an opaque picture, a full colour) shows nothing of what lies under it: drawn without
            // blending it costs the renderer no read of the frame under it, which is most of a large quad's cost.
            var opaque = IsOpaque(renderer.Material);
            if (opaque == blending)
            {
                Rlgl.DrawRenderBatchActive();
                if (opaque) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
                blending = !opaque;
            }
            DrawQuad(quad, renderer.Material);
        }
        Rlgl.DrawRenderBatchActive();
        if (!blending) Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void DrawQuad(EyeQuad quad, Graphics.Material material)
    {
        var texture = material.MainTexture is { } main ? textures.Get(main).Id : Rlgl.GetTextureIdDefault();
        var colour = Colours.ToRaylib(material.Colour);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Vertex(quad.TopLeft, 0, 0);
        Vertex(quad.BottomLeft, 0, 1);
        Vertex(quad.BottomRight, 1, 1);
        Vertex(quad.TopRight, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private bool IsOpaque(Graphics.Material material)
    {
        if (material.Colour.A8 < 255) return false;
        if (material.MainTexture is not { } texture) return true;
        var known = _opacity.GetOrCreateValue(texture);
        if (known.Version != texture.Version)
        {
            known.Opaque = AllOpaque(texture.Pixels);
            known.Version = texture.Version;
        }
        return known.Opaque;
    }

    private static bool AllOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Whether a texture's pixels are all opaque, as of its version: looked at once per version.</summary>
    private sealed class Opacity
    {
        public int? Version;
        public bool Opaque;
    }

    private static void Vertex(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }
}
