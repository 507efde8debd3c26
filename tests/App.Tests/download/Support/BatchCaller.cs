using Engine.Objects;

namespace App.Tests.Download.Support;

/// <summary>A behaviour of the caller's own, on which a batch runner runs (the app starts it on its managers).</summary>
public sealed class BatchCaller : Behaviour
{
}
