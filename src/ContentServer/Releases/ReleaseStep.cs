namespace ContentServer.Releases;

/// <summary>The points of a publish or rollback where another node's change may come between, before this one takes the app's lock.</summary>
public enum ReleaseStep
{
    /// <summary>A publish has read its archive (or found it kept) and checked it, and is about to record it and point at it.</summary>
    PublishChecked,

    /// <summary>A rollback has found the release recorded and is about to point at it.</summary>
    RollbackFound,
}
