/*
 * Compares the current mouse state and UI raycast hit with what was remembered from earlier calls,
 * and turns the differences into handler calls. Process sends hover changes first, then press or
 * drag, then release, then wheel. The pressed object and its drag handler are captured on button
 * down and kept until button up, so a drag keeps its handler even when the pointer leaves the
 * element. Send finds a handler by walking up the parents, and Call runs it and logs what it
 * throws.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Turns the mouse into UI events each frame, right after input is read: the element under the pointer
/// (top-most first) gets hover, press, drag, scroll and click; each event goes to the nearest handler on
/// the element or its parents.
/// </summary>
public sealed class PointerSystem
{
    /// <summary>
    /// Measured in a straight line from the press position: a move of (4, 4) is about 5.7 and can
    /// still be a click, (5, 4) is about 6.4 and starts a drag.
    /// </summary>
    private const float DragThreshold = 6f;

    private readonly EngineContext m_Context;
    private GameObject? m_Hovered;
    private GameObject? m_Pressed;
    private IDragHandler? m_Dragging;
    private Vector2 m_PressPosition;
    private Vector2 m_LastPosition;
    private bool m_Dragged;

    internal PointerSystem(EngineContext context)
    {
        m_Context = context;
    }

    /// <summary>The element under the pointer in the last frame.</summary>
    public GameObject? Hovered => m_Hovered is { IsDestroyed: false } ? m_Hovered : null;

    internal void Process()
    {
        var input = m_Context.Input;
        var position = input.MousePosition;
        var delta = position - m_LastPosition;
        m_LastPosition = position;
        var hit = UiRaycaster.Raycast(m_Context.Renderer, position);

        UpdateHover(hit, position);

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            // Set before the down event is sent, because Event reads this field for PressedObject.
            m_Pressed = hit;
            m_PressPosition = position;
            m_Dragged = false;
            // May be a parent of the hit element. If null, m_Dragged stays false, so a long move
            // can still end in a click.
            m_Dragging = Nearest<IDragHandler>(hit);
            Send<IPointerDownHandler>(hit, h => h.OnPointerDown(Event(position, delta)));
        }
        else if (input.GetMouseButton(MouseButton.Left) && m_Pressed is not null)
        {
            if (!m_Dragged && Vector2.Distance(position, m_PressPosition) >= DragThreshold && m_Dragging is not null)
            {
                m_Dragged = true;
            }

            if (m_Dragged && delta != Vector2.Zero)
            {
                Call(m_Dragging, d => d!.OnDrag(Event(position, delta)));
            }
        }

        // Not an else branch, so a press and release reported in the same frame are both handled.
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var pressed = m_Pressed;
            Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(Event(position, delta)));
            if (m_Dragged)
            {
                Call(m_Dragging, d => d!.OnEndDrag(Event(position, delta)));
            }
            else if (pressed is not null && hit is not null && Nearest<IPointerClickHandler>(pressed) is { } clicked
                && Nearest<IPointerClickHandler>(hit) == clicked)
            {
                // Handlers are compared, not hit objects, so pressing one child of a button and
                // releasing on another still clicks it.
                Call(clicked, c => c.OnPointerClick(Event(position, delta)));
            }

            // Cleared only after the release events, which still carry the pressed object.
            m_Pressed = null;
            m_Dragging = null;
            m_Dragged = false;
        }

        if (input.WheelDelta != 0)
        {
            Send<IScrollHandler>(hit, h => h.OnScroll(new PointerEvent(position, delta, input.WheelDelta, m_Pressed)));
        }
    }

    private void UpdateHover(GameObject? hit, Vector2 position)
    {
        if (hit == m_Hovered)
        {
            return;
        }

        var previous = m_Hovered;
        // Updated before the calls, so handlers that read Hovered see the new element.
        m_Hovered = hit;
        Send<IPointerExitHandler>(previous, h => h.OnPointerExit(Event(position, Vector2.Zero)));
        Send<IPointerEnterHandler>(hit, h => h.OnPointerEnter(Event(position, Vector2.Zero)));
    }

    private PointerEvent Event(Vector2 position, Vector2 delta) => new(position, delta, 0f, m_Pressed);

    /// <summary>The nearest enabled behaviour of a kind on the object or its parents.</summary>
    private static T? Nearest<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                // A disabled handler is skipped and the search goes on upwards.
                if (component is T handler && component is Behaviour { IsActiveAndEnabled: true })
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private void Send<T>(GameObject? go, Action<T> action) where T : class
    {
        if (go is { IsDestroyed: false } && Nearest<T>(go) is { } handler)
        {
            Call(handler, action);
        }
    }

    private void Call<T>(T? handler, Action<T> action) where T : class
    {
        if (handler is null)
        {
            return;
        }

        // A throwing handler must not stop Process before it resets the press state.
        try
        {
            action(handler);
        }
        catch (Exception ex)
        {
            var owner = handler as Component;
            m_Context.Log.Error(owner is null ? $"A pointer handler threw {ex.GetType().Name}: {ex.Message}" : Lifecycle.Describe("Pointer event", owner, ex));
        }
    }
}
