using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>
/// Moves its object in the x-y plane while keys are held, at <see cref="MoveRate"/> units per second in
/// any direction: holding two keys diagonally is no faster than holding one.
/// </summary>
[ContentType]
public class KeyboardMover : Behaviour
{
    public FloatVariable MoveRate = null!;

    public MoveAxis Horizontal = new("d", "a");

    public MoveAxis Vertical = new("w", "s");

    private bool m_Reported;

    protected override void Update()
    {
        if (!this.Has(MoveRate, nameof(MoveRate), ref m_Reported))
        {
            return;
        }

        var input = Context.Input;
        var direction = new Vector3(Horizontal?.ValueIn(input) ?? 0f, Vertical?.ValueIn(input) ?? 0f, 0f);
        if (direction == Vector3.Zero)
        {
            return;
        }

        Transform.Position += Vector3.Normalize(direction) * Time.DeltaTime * MoveRate.Value;
    }

    /// <summary>
    /// A pair of keys read as one axis. Keys are named as the engine's input names them ("a".."z", "left", ...).
    /// Written in content, an axis names both keys: a key left out is none.
    /// </summary>
    public class MoveAxis
    {
        public string Positive = "";

        public string Negative = "";

        public MoveAxis()
        {
        }

        public MoveAxis(string positive, string negative)
        {
            Positive = positive;
            Negative = negative;
        }

        /// <summary>1 while only the positive key is held, -1 while only the negative one is, 0 for both or neither.</summary>
        public float ValueIn(InputState input)
        {
            var value = 0f;
            if (Held(input, Positive))
            {
                value += 1f;
            }

            if (Held(input, Negative))
            {
                value -= 1f;
            }

            return value;
        }

        private static bool Held(InputState input, string? key) => !string.IsNullOrEmpty(key) && input.GetKey(key);
    }
}
