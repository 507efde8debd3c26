/*
 * Fixes the generic set's element to Thing; things add and remove themselves, while ThingDisabler
 * and ThingMonitor read Items.
 */
using Engine.Registry;

namespace Generics.Sets;

[ContentType]
public class ThingRuntimeSet : RuntimeSet<Thing>
{
}
