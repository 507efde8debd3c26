using Engine.Routines;

namespace Engine.Tests.Support;

/// <summary>An operation a test completes by hand.</summary>
internal sealed class ManualWaitable : IWaitable
{
    public bool IsDone { get; set; }
}
