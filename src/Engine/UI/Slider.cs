using System.Numerics;
using Engine.Callbacks;
using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle and set by pressing or dragging along it.</summary>
[ContentType]
public sealed class Slider : Selectable, IDragHandler
{
    private float m_Value;

    public float MinValue;

    public float MaxValue = 1f;

    public bool WholeNumbers;

    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? FillRect;

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect;

    public SliderValueChanged OnValueChanged = new();

    [Serialized]
    public float Value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : (m_Value - MinValue) / (MaxValue - MinValue);

    /// <summary>Sets the value without telling the listeners (for code that mirrors another value).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        MoveTo(e.Position);
    }

    public void OnDrag(PointerEvent e) => MoveTo(e.Position);

    public void OnEndDrag(PointerEvent e)
    {
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect is not null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1f);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, 0f);
            HandleRect.AnchorMax = new Vector2(t, 1f);
            HandleRect.AnchoredPosition = new Vector2(0f, HandleRect.AnchoredPosition.Y);
        }
    }

    private void MoveTo(Vector2 pointer)
    {
        if (!IsInteractable() || Context.Renderer.ScreenRectOf(GameObject) is not { Width: > 0 } rect)
        {
            return;
        }

        var t = Math.Clamp((pointer.X - rect.X) / rect.Width, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    private void Set(float value, bool notify)
    {
        var low = Math.Min(MinValue, MaxValue);
        var high = Math.Max(MinValue, MaxValue);
        var clamped = Math.Clamp(WholeNumbers ? MathF.Round(value) : value, low, high);
        if (clamped == m_Value)
        {
            return;
        }

        m_Value = clamped;
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }
}
