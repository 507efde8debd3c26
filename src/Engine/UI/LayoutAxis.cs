namespace Engine.UI;

/// <summary>The direction in which a linear layout group lines up its children.</summary>
internal enum LayoutAxis
{
    Horizontal,
    Vertical,
}
