namespace Engine.Vision.Recognition;

/// <summary>The pages a frame holds, with what the frame cost (detection is skipped on some tracked frames).</summary>
public sealed record RecognitionResult(IReadOnlyList<RecognizedPage> Pages, bool DetectionRan, double DetectionMilliseconds, double TrackingMilliseconds);
