using Feria.Vision.Recognition;

namespace Feria.Vision.Live.Cloud;

/// <summary>Target pictures held in this process, as an embedded recognition service or a test has them.</summary>
public sealed class LocalTargetPictures(Func<string, RegisteredTarget?> find) : ITargetPictures
{
    public RegisteredTarget? Get(string uniqueTargetId) => find(uniqueTargetId);
}
