using Engine.UI;

namespace Engine.Rendering;

/// <summary>A world-space panel recorded this frame: drawn from its target, or, without one, from its calls.</summary>
internal readonly record struct WorldPanel(Canvas Canvas, RenderTexture? Target, PanelCalls Calls, int Width, int Height);
