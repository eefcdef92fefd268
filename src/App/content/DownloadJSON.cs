using Feria.App.Tracking;
using Feria.Engine.Routines;
using Feria.Engine.Scenes;
using Feria.Engine.Storage;
using Feria.Engine.Web;

namespace Feria.App.Content;

/// <summary>
/// The content service client of the scan scene: for a recognised target it posts the target to the content
/// service, fetches the stand document, keeps it in the file "JsonData" and hands it to the stand controller.
/// </summary>
public sealed class DownloadJSON : Component
{
    public const string TargetPath = "/envio.php";
    public const string DocumentPath = "/kardex.php";

    private CloudContentManager _cloudContentManager = null!;

    protected override void OnStart() => _cloudContentManager = Scene.FindOne<CloudContentManager>(includeHidden: true)!;

    /// <summary>Starts one lookup exchange for the target; returns at once.</summary>
    public void DownloadThis(string trackingID, string nameT) => RunRoutine(Upload(trackingID, nameT), nameof(Upload));

    /// <summary>Posts the target; on success starts <see cref="GetRequest"/> with the document endpoint's address.</summary>
    public IEnumerator<Wait> Upload(string id, string nameT)
    {
        var service = ContentServiceAddress.Of(Runtime);
        var form = new WebForm().Add("id", id).Add("target_name", nameT);
        // Released on every way out, also when handling the outcome fails. The service takes the same target posted
        // again at once as the same scan (the link set once more, the scan counted once), so the post may go again
        // when a kept connection ends under it.
        using var request = Runtime.Web.PostForm(service + TargetPath, form, repeatable: true);
        yield return Wait.For(request);
        if (request.Result is WebResult.NetworkError or WebResult.HttpError)
        {
            Log.Info(request.Error);
        }
        else
        {
            Log.Info("Form upload complete!");
            RunRoutine(GetRequest(service + DocumentPath), nameof(GetRequest));
        }
    }

    /// <summary>Fetches the stand document, stores it in "JsonData" and hands it to the stand controller, whatever its status.</summary>
    public IEnumerator<Wait> GetRequest(string uri)
    {
        using var request = Runtime.Web.Get(uri);
        yield return Wait.For(request);
        if (request.Result == WebResult.NetworkError)
        {
            Log.Info("Error While Sending: " + request.Error);
            yield break;
        }
        var text = request.Text;
        AtomicFile.WriteAllText(Runtime.Data.Path + "/JsonData", text);
        Log.Info("Received: " + text);
        _cloudContentManager.ReadJson(text);
    }
}
