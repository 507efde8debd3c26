/*
 * Logs its object's name followed by .Ping, so that a click on a button leaves a trace a test can
 * find.
 */
using Engine.Objects;
using Engine.Registry;

namespace Window.Tests;

[ContentType]
public sealed class ClickRecorder : Behaviour
{
    public void Ping() => Log.Info(Name + ".Ping");
}
