using System.Collections;
using System.Globalization;
using Engine.Web;

namespace ApiManagement;

/// <summary>The report of a finished project download: fire and forget, only logged.</summary>
public partial class ApiManager
{
    /// <summary>The header that names one report, so a resent copy is recognised.</summary>
    internal const string HitSubmissionHeader = "Idempotency-Key";

    /// <summary>A routine for the caller to start on its own behaviour: it ends with that behaviour.</summary>
    public IEnumerator reportProjectDownload(Project proj)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("projectid", proj.id.ToString(CultureInfo.InvariantCulture)),
            new("platform", platform),
            new("version", APP_VERSION),
            new("osfamily", Device.OperatingSystemFamily),
            new("os", Device.OperatingSystem),
            new("deviceid", Device.DeviceUniqueIdentifier),
        };
        var hitAddress = API_BASEURL + API_PROJECTS + API_PROJECTS_HIT;
        using var sendHit = Web.PostForm(hitAddress + "?access_token=" + ACCESS_TOKEN, fields);
        sendHit.Timeout = 5;

        // The report is sent once, but whatever resends it on the way (a connection retried, a load
        // balancer trying another node) resends this name with it, and the server stores it once.
        sendHit.SetRequestHeader(HitSubmissionHeader, Guid.NewGuid().ToString("N"));
        yield return sendHit.Send();

        if (sendHit.IsDone && !sendHit.IsNetworkError && !sendHit.IsHttpError)
        {
            Log.Info("Hit sent to server for " + proj.name);
            yield break;
        }

        Log.Error(hitAddress);
        Log.Error("Failed to send hit to server for " + proj.name + ", " + sendHit.Error);
    }
}
