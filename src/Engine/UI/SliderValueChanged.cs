using Engine.Callbacks;

namespace Engine.UI;

/// <summary>Called with a slider's new value.</summary>
public sealed class SliderValueChanged : CallbackList<float>
{
}
