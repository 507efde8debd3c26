/*
 * Polls Raylib for the current mouse and keyboard state and pushes it into the given input state,
 * going through a key table built once and shared by all instances.
 */
using Engine.Input;
using Raylib_cs;
using MouseButton = Engine.Input.MouseButton;

namespace Engine.Desktop.Input;

/// <summary>Copies the window's mouse and keyboard into the engine's input state once per frame.</summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Key, string Name)[] s_Keys = BuildKeys();

    public void Read(InputState input)
    {
        // While this is set nothing is copied, so the real devices cannot overwrite what the input
        // state holds.
        if (input.ScriptControlled)
        {
            return;
        }

        input.MoveMouse(Raylib.GetMousePosition());
        input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMove();
        // A still wheel makes no call, unlike buttons and keys, which are written on each read.
        if (wheel != 0)
        {
            input.Scroll(wheel);
        }

        foreach (var (key, name) in s_Keys)
        {
            // Keys that are up are written as false, which is how a release gets through.
            input.SetKey(name, Raylib.IsKeyDown(key));
        }
    }

    /// <summary>Keys by the names scripts and behaviours use: "a".."z", "1".."9", "0", "escape", "space", ...</summary>
    private static (KeyboardKey, string)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, string)>();
        for (var c = 'A'; c <= 'Z'; c++)
        {
            // Relies on the letter keys having consecutive values: 'C' gives A + 2, stored as "c".
            keys.Add((KeyboardKey.A + (c - 'A'), char.ToLowerInvariant(c).ToString()));
        }

        for (var d = 0; d <= 9; d++)
        {
            keys.Add((KeyboardKey.Zero + d, d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        // A key missing from this table is never polled by Read.
        keys.AddRange([
            (KeyboardKey.Escape, "escape"), (KeyboardKey.Space, "space"), (KeyboardKey.Enter, "enter"),
            (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"),
            (KeyboardKey.F12, "f12"),
        ]);
        return keys.ToArray();
    }
}
