namespace App.Tests.Download.Support;

/// <summary>A theory that needs a <see cref="TinyDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class TinyDiskTheoryAttribute : TheoryAttribute
{
    public TinyDiskTheoryAttribute()
    {
        if (TinyDisk.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
