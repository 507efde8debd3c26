using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>What the pointer did: where it is (screen pixels, y down), how far it moved, and what it pressed.</summary>
public sealed record PointerEvent(Vector2 Position, Vector2 Delta, float ScrollDelta, GameObject? PressedObject);
