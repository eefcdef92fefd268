namespace Feria.Vision.Service;

/// <summary>
/// The recognition service's HTTP routes, as the service maps them and the client asks them:
/// <list type="bullet">
/// <item>POST /recognition/query, body a JPEG (or PNG) camera frame: 200 with {"match": ...} or {"match": null}; 400 for a body that is no picture; 413 for one too large.</item>
/// <item>GET /recognition/targets: 200 with {"targets": [...]}.</item>
/// <item>GET /recognition/targets/{uniqueTargetId}/picture: 200 with the picture the target was registered with, for the client's tracker; 404 when there is no such target.</item>
/// </list>
/// The service's own refusals have the body {"error": "..."}.
/// </summary>
public static class RecognitionRoutes
{
    public const string Prefix = "/recognition";
    public const string QueryPath = Prefix + "/query";
    public const string TargetsPath = Prefix + "/targets";

    /// <summary>The path of a target's picture, its identifier escaped.</summary>
    public static string PicturePath(string uniqueTargetId) => $"{TargetsPath}/{Uri.EscapeDataString(uniqueTargetId)}/picture";
}
