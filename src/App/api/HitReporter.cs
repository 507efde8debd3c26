using System.Collections;
using System.Globalization;

namespace ApiManagement;

/// <summary>The report of a finished project download: fire and forget, only logged.</summary>
internal sealed class HitReporter
{
    /// <summary>The header that names one report, so a resent copy is recognised.</summary>
    internal const string HitSubmissionHeader = "Idempotency-Key";

    private readonly ApiManager m_Owner;

    public HitReporter(ApiManager owner) => m_Owner = owner;

    /// <summary>A routine for the caller to start on its own behaviour: it ends with that behaviour.</summary>
    public IEnumerator Report(Project proj)
    {
        var device = m_Owner.Context.Device;
        var log = m_Owner.Context.Log;
        var fields = new List<KeyValuePair<string, string>>
        {
            new("projectid", proj.id.ToString(CultureInfo.InvariantCulture)),
            new("platform", m_Owner.getPlatform()),
            new("version", m_Owner.AppVersion),
            new("osfamily", device.OperatingSystemFamily),
            new("os", device.OperatingSystem),
            new("deviceid", device.DeviceUniqueIdentifier),
        };
        var hitAddress = m_Owner.ApiBaseUrl + m_Owner.ProjectsPath + m_Owner.HitPath;
        using var sendHit = m_Owner.Context.Web.PostForm(hitAddress + "?access_token=" + m_Owner.AccessToken, fields);
        sendHit.Timeout = 5;

        // The report is sent once, but whatever resends it on the way (a connection retried, a load
        // balancer trying another node) resends this name with it, and the server stores it once.
        sendHit.SetRequestHeader(HitSubmissionHeader, Guid.NewGuid().ToString("N"));
        yield return sendHit.Send();

        if (sendHit.IsDone && !sendHit.IsNetworkError && !sendHit.IsHttpError)
        {
            log.Info("Hit sent to server for " + proj.name);
            yield break;
        }

        log.Error(hitAddress);
        log.Error("Failed to send hit to server for " + proj.name + ", " + sendHit.Error);
    }
}
