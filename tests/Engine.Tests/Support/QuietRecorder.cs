using Engine.Registry;

namespace Engine.Tests.Support;

/// <summary>A recorder that leaves Update and LateUpdate out of the journal.</summary>
[ContentType]
public sealed class QuietRecorder : Recorder
{
    public QuietRecorder()
    {
        RecordUpdates = false;
    }
}
