/*
 * Tells tall screens from the rest; `Screen.Orientation` reports a square one as `Landscape`.
 */
namespace Engine.Rendering;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}
