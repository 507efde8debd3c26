using Engine.Audio;
using Engine.Objects;

namespace Engine.Tests.Audio;

/// <summary>Notes the first frame in whose Update a source no longer reports playing, as app logic would see it.</summary>
internal sealed class PlayWatcher : Behaviour
{
    public AudioSource? Source;

    public int? StoppedAtFrame { get; private set; }

    protected override void Update()
    {
        if (StoppedAtFrame is null && Source is { IsPlaying: false })
        {
            StoppedAtFrame = Time.FrameCount;
        }
    }
}
