namespace Engine.UI;

/// <summary>A behaviour told when the size of the rectangle of its own object changed (resolution, orientation, layout).</summary>
public interface IRectDimensionsListener
{
    void OnRectTransformDimensionsChange();
}
