using Feria.Ar.Cloud;

namespace Feria.Ar.Tracking;

/// <summary>
/// A flat picture to track, such as an exhibitor's logo. A template image target is given its picture by cloud
/// recognition: it then carries the recognised target's name and result.
/// </summary>
public sealed class ImageTarget : Trackable
{
    /// <summary>The cloud result it tracks, or null while none is assigned.</summary>
    public CloudSearchResult? Result { get; internal set; }

    /// <summary>Width of the picture in scene units.</summary>
    public float Size { get; set; } = 1f;
}
