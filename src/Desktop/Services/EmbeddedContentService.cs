using Feria.Desktop.Settings;

namespace Feria.Desktop.Services;

/// <summary>
/// The content service the program starts on 127.0.0.1 when no address is given. This build has none built in,
/// so a run must name its service.
/// </summary>
public static class EmbeddedContentService
{
    public static bool IsAvailable => false;

    public static Task<ContentServiceLease> StartAsync(FeriaSettings settings) =>
        throw new StartFailure(
            "No content service address was given and this build has no embedded content service: " +
            "give --content-base URL (https://..., or http://127.0.0.1:PORT for a service on this machine).");
}
