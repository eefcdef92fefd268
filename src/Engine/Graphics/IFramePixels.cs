namespace Feria.Engine.Graphics;

/// <summary>Gives the pixels of the frame just drawn, for screen captures.</summary>
public interface IFramePixels
{
    /// <summary>The frame as RGBA, top row first.</summary>
    Texture Grab();
}
