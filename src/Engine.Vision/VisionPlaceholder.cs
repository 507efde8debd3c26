/*
 * Declares an empty static class, with no state or behaviour.
 */
namespace Engine.Vision;

internal static class VisionPlaceholder
{
}
