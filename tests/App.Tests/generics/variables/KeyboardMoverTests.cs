/*
 * Checks that KeyboardMover turns held keys into movement at MoveRate units per second, with the
 * same speed along diagonals and in world space. Keys are set on the world's input, the host is
 * stepped, and the position is compared with rate times elapsed time, where a frame lasts 1/60
 * second. The cases cover the default keys, keys named in a scene under a scaled parent, and a
 * missing rate.
 */
using System.Numerics;
using Generics.Variables;

namespace App.Tests.Generics.Variables;

public class KeyboardMoverTests : IDisposable
{
    private const float Rate = 6f;
    private const float Step = 1f / 60f;

    private readonly ContentFolder content = new ContentFolder()
        .Asset("variables/MoveRate", """{"type": "FloatVariable", "settings": {"Value": 6}}""")
        .Scene("Arrows", """
        {
          "objects": [
            {"name": "Board", "transform": {"position": [100, 0, 0], "scale": [2, 2, 2]}, "children": [
              {"name": "Piece", "components": [{"type": "KeyboardMover", "settings": {
                "MoveRate": {"asset": "variables/MoveRate"},
                "Horizontal": {"Positive": "right", "Negative": "left"}
              }}]}
            ]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    /// <summary>
    /// At a rate of 6, one frame covers 6 / 60 = 0.1. With d and w held, each axis gets 0.7071 of
    /// that, so the total length is still 0.1. Opposite keys cancel, and "right" isn't a default
    /// key, so it moves nothing.
    /// </summary>
    [Theory]
    [InlineData("d", 1f, 0f)]
    [InlineData("a", -1f, 0f)]
    [InlineData("w", 0f, 1f)]
    [InlineData("s", 0f, -1f)]
    [InlineData("d w", 0.70710677f, 0.70710677f)]
    [InlineData("a s", -0.70710677f, -0.70710677f)]
    [InlineData("a d", 0f, 0f)]
    [InlineData("a d w", 0f, 1f)]
    [InlineData("", 0f, 0f)]
    [InlineData("right", 0f, 0f)]
    public void The_default_keys_move_the_object_at_the_rate_in_every_direction(string keys, float x, float y)
    {
        var world = new TestWorld();
        var rate = world.Create<FloatVariable>();
        rate.Value = Rate;
        var mover = world.Spawn<KeyboardMover>("Piece", m => m.MoveRate = rate);
        // No key is held during this frame, so the movement measured below comes from the single
        // frame after the keys go down.
        world.Host.Step();
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            world.Context.Input.SetKey(key, true);
        }

        world.Host.Step();

        var moved = mover.Transform.Position;
        Assert.Equal(x * Rate * Step, moved.X, 5);
        Assert.Equal(y * Rate * Step, moved.Y, 5);
        Assert.Equal(0f, moved.Z);
    }

    [Fact]
    public void Keys_named_in_the_scene_replace_the_defaults_and_the_world_position_moves_at_the_rate_under_a_scaled_parent()
    {
        var world = new TestWorld(content);
        world.Load("Arrows");
        var piece = world.Find<KeyboardMover>("Piece").Transform;
        var start = piece.Position;
        world.Context.Input.SetKey("d", true);
        world.Context.Input.SetKey("right", true);
        // The scene names only the horizontal keys, so w still drives the vertical axis.
        world.Context.Input.SetKey("w", true);

        world.Host.RunFrames(6);

        var moved = piece.Position - start;
        // Six frames at 6 per second give 0.6, or 0.4243 per axis on the diagonal. Adding the step
        // to the local position would double that to 0.8485, because Board is scaled by 2.
        var diagonal = Rate * 6 * Step / MathF.Sqrt(2f);
        Assert.Equal(diagonal, moved.X, 4);
        Assert.Equal(diagonal, moved.Y, 4);
    }

    [Fact]
    public void A_mover_left_without_a_rate_stays_put_and_says_so_once()
    {
        var world = new TestWorld();
        var mover = world.Spawn<KeyboardMover>("Piece", _ => { });
        world.Context.Input.SetKey("d", true);

        world.Host.RunFrames(3);

        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.Equal(["KeyboardMover on \"Piece\" has no MoveRate set, so it does nothing."], world.Errors);
    }
}
