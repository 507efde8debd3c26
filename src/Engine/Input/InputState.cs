using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the devices did this frame. The host (or a script, or a test) writes it in the input phase;
/// behaviours and the pointer system read it. Positions are screen pixels, y down from the top-left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<MouseButton> m_Down = [];
    private readonly HashSet<MouseButton> m_Pressed = [];
    private readonly HashSet<MouseButton> m_Released = [];
    private readonly HashSet<string> m_KeysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> m_KeysPressed = new(StringComparer.OrdinalIgnoreCase);

    public Vector2 MousePosition { get; private set; }

    /// <summary>A script drives the input; the host leaves the devices unread.</summary>
    public bool ScriptControlled { get; set; }

    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float WheelDelta { get; private set; }

    public bool GetMouseButton(MouseButton button) => m_Down.Contains(button);

    public bool GetMouseButtonDown(MouseButton button) => m_Pressed.Contains(button);

    public bool GetMouseButtonUp(MouseButton button) => m_Released.Contains(button);

    public bool GetKey(string key) => m_KeysDown.Contains(key);

    public bool GetKeyDown(string key) => m_KeysPressed.Contains(key);

    /// <summary>Forgets this frame's edges; called at the start of every input phase.</summary>
    public void BeginFrame()
    {
        m_Pressed.Clear();
        m_Released.Clear();
        m_KeysPressed.Clear();
        WheelDelta = 0;
    }

    public void MoveMouse(Vector2 position) => MousePosition = position;

    public void SetMouseButton(MouseButton button, bool down)
    {
        if (down && m_Down.Add(button))
        {
            m_Pressed.Add(button);
        }
        else if (!down && m_Down.Remove(button))
        {
            m_Released.Add(button);
        }
    }

    public void Scroll(float delta) => WheelDelta += delta;

    public void SetKey(string key, bool down)
    {
        if (down && m_KeysDown.Add(key))
        {
            m_KeysPressed.Add(key);
        }
        else if (!down)
        {
            m_KeysDown.Remove(key);
        }
    }
}
