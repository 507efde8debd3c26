using System.Collections;
using Engine.Objects;
using Engine.Physics;
using Engine.Registry;
using Engine.Rendering;
using Engine.Routines;
using Engine.Tracking;
using Engine.UI;
using Engine.Video;

namespace Brochure;

/// <summary>
/// On every brochure page's target: turns the tracker's status changes into page found and page lost,
/// lets the controller build the page first and then switches the target's content on or off. A second
/// after a page with videos is found, every player in the scene that does not play is switched off,
/// except on the front page.
/// </summary>
/// <remarks>
/// A page counts as found from the first found status after a lost one until the next lost status. The
/// tracker moves between its found statuses (detected, tracked, extended-tracked) while the page stays
/// in view, often in consecutive frames; such a change is not a new sighting, so nothing is rebuilt,
/// restarted or given its sound back, and what the user set on the page holds.
/// </remarks>
[ContentType]
public class BrochureTrackableEventHandler : Behaviour, ITrackableEventHandler
{
    /// <summary>Optional; switched on and off again when a player reports an error.</summary>
    public VideoPlayer? workingPlayer;

    protected TrackableBehaviour? mTrackable;

    private BrochureController? brochureController;

    private bool m_Found;

    /// <summary>The player errors already warned of: a page found again fails again for the same reason.</summary>
    private readonly HashSet<string> m_WarnedErrors = new(StringComparer.Ordinal);

    private string TargetName => mTrackable?.TrackableName ?? GameObject.Name;

    public virtual void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        var controller = brochureController is { IsDestroyed: false } c ? c : null;
        if (newStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked)
        {
            if (m_Found)
            {
                return;
            }

            m_Found = true;
            Log.Info("Trackable " + TargetName + " found");
            if (controller is not null)
            {
                Log.Info("BROCHURE");
                controller.TrackableFound(TargetName, GameObject);
            }

            OnTrackingFound();
        }
        else
        {
            m_Found = false;
            Log.Info("Trackable " + TargetName + " lost");
            OnTrackingLost();
            controller?.TrackableLost(TargetName, GameObject);
        }
    }

    protected override void Start()
    {
        mTrackable = GetComponent<TrackableBehaviour>();
        mTrackable?.RegisterTrackableEventHandler(this);
        brochureController = Scenes.FindGameObject("BrochureCanvas")?.GetComponent<BrochureController>();
    }

    protected override void OnDestroy() => mTrackable?.UnregisterTrackableEventHandler(this);

    protected virtual void OnTrackingFound()
    {
        var (renderers, colliders, canvases, players) = Content();
        foreach (var renderer in renderers)
        {
            renderer.Enabled = true;
        }

        foreach (var player in players)
        {
            player.Enabled = true;
            player.ErrorReceived += OnVideoError;

            // A page without a trailer has a player without a source: starting it could only fail, and
            // would report that failure on every sighting.
            if (player.Url.Length > 0)
            {
                player.Play();
            }

            Log.Info("Video found");
            foreach (var other in Scenes.FindObjectsOfType<VideoPlayer>())
            {
                StartRoutine(DisableVideos(other, player));
            }

            Log.Info("Enabled: " + (player.Enabled ? "True" : "False"));
        }

        foreach (var collider in colliders)
        {
            collider.Enabled = true;
        }

        foreach (var canvas in canvases)
        {
            canvas.Enabled = true;
        }
    }

    protected virtual void OnTrackingLost()
    {
        var (renderers, colliders, canvases, players) = Content();
        foreach (var renderer in renderers)
        {
            renderer.Enabled = false;
        }

        foreach (var player in players)
        {
            player.Pause();
        }

        foreach (var collider in colliders)
        {
            collider.Enabled = false;
        }

        foreach (var canvas in canvases)
        {
            canvas.Enabled = false;
        }
    }

    /// <summary>After a second, switches <paramref name="videoToDisable"/> off if it does not play, unless it is the one just started or the page is a front page.</summary>
    public IEnumerator DisableVideos(VideoPlayer videoToDisable, VideoPlayer currentVideo)
    {
        yield return new WaitForSeconds(1f);
        if (videoToDisable.IsDestroyed)
        {
            yield break;
        }

        Log.Info("Is playing: " + (videoToDisable.IsPlaying ? "True" : "False"));
        if (!videoToDisable.IsPlaying && videoToDisable != currentVideo && !TargetName.Contains(BrochureController.FrontPage, StringComparison.Ordinal))
        {
            videoToDisable.Enabled = false;
        }
    }

    /// <summary>
    /// Restarts a player that reported an error by switching it off and on; handled once per subscription.
    /// Each cause is a warning the first time only.
    /// </summary>
    public void OnVideoError(VideoPlayer source, string message)
    {
        if (m_WarnedErrors.Add(source.Url + "\n" + message))
        {
            Log.Warning("Error: " + message);
        }
        else
        {
            Log.Info("Error: " + message);
        }

        source.Enabled = false;
        Log.Info("Workingplayer: " + (workingPlayer is null ? string.Empty : workingPlayer.ToString()));
        if (workingPlayer is not null)
        {
            workingPlayer.Enabled = true;
            workingPlayer.Enabled = false;
        }

        source.Enabled = true;
        source.ErrorReceived -= OnVideoError;
    }

    private (ShapeRenderer[] Renderers, TriggerVolume[] Colliders, Canvas[] Canvases, VideoPlayer[] Players) Content() =>
    (
        GetComponentsInChildren<ShapeRenderer>(includeInactive: true),
        GetComponentsInChildren<TriggerVolume>(includeInactive: true),
        GetComponentsInChildren<Canvas>(includeInactive: true),
        GetComponentsInChildren<VideoPlayer>(includeInactive: true)
    );
}
