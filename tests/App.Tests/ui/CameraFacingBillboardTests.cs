/*
 * Checks that CameraFacingBillboard turns a world-space sign to match a camera found by tag. Tests
 * load a scene with a tagged camera, an untagged spare and the sign, move or retag the cameras,
 * step a frame, and pass the camera position to AssertFaces. The static LookRotation is also
 * tested by itself with plain directions.
 */
using System.Numerics;
using App.Tests.Generics;
using Engine.Rendering;
using Engine.UI;

namespace App.Tests.Ui;

public class CameraFacingBillboardTests : IDisposable
{
    private readonly ContentFolder content = new ContentFolder()
        .Scene("Stand", """
        {
          "objects": [
            {"name": "Eye", "tag": "TransitionCamera", "transform": {"position": [0, 0, -10]}, "components": [{"type": "Camera"}]},
            {"name": "Spare", "transform": {"position": [20, 0, 0]}, "components": [{"type": "Camera"}]},
            {"name": "Sign", "rect": {"sizeDelta": [100, 50]}, "transform": {"position": [3, 2, 5]}, "components": [
              {"type": "Canvas", "settings": {"RenderMode": "WorldSpace"}},
              {"type": "CameraFacingBillboard"}
            ]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Forward must point from the camera through the sign, so the sign looks away from the viewer.
    /// With the camera at (0, 0, -10) and the sign at (3, 2, 5), the expected direction is (3, 2,
    /// 15) normalised.
    /// </summary>
    private static void AssertFaces(Vector3 from, CameraFacingBillboard sign)
    {
        var rotation = sign.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var expected = Vector3.Normalize(sign.Transform.Position - from);
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"faces {forward}, not {expected}");

        // No roll: the sign's right edge stays level and its top points up.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, rotation).Y, 4);
        Assert.True(Vector3.Transform(Vector3.UnitY, rotation).Y > 0f);
    }

    [Fact]
    public void The_sign_faces_away_from_the_tagged_camera_and_follows_it_as_it_moves()
    {
        var world = new TestWorld(content);
        world.Load("Stand");
        var sign = world.Find<CameraFacingBillboard>("Sign");
        var eye = world.Find<Camera>("Eye");
        AssertFaces(eye.Transform.Position, sign);

        // Level with the sign in z, so the direction becomes (-7, 6, 0): a large turn with a steep
        // tilt, which would show any roll.
        eye.Transform.Position = new Vector3(10, -4, 5);
        world.Host.Step();

        AssertFaces(eye.Transform.Position, sign);
        Assert.Same(eye, sign.GetComponent<Canvas>()!.WorldCamera);
    }

    [Fact]
    public void The_camera_is_looked_up_again_each_time_the_sign_is_enabled()
    {
        var world = new TestWorld(content);
        world.Load("Stand");
        var sign = world.Find<CameraFacingBillboard>("Sign");
        var spare = world.Find<Camera>("Spare");
        // The tag moves from one camera to the other, so a lookup by tag can find only Spare from
        // here on.
        world.Find<Camera>("Eye").GameObject.Tag = "Untagged";
        spare.GameObject.Tag = CameraFacingBillboard.CameraTag;

        // Setting the flag to false and back is what triggers the new lookup; the step afterwards
        // lets the sign turn to the new camera.
        sign.Enabled = false;
        sign.Enabled = true;
        world.Host.Step();

        Assert.Same(spare, sign.m_Camera);
        Assert.Same(spare, sign.GetComponent<Canvas>()!.WorldCamera);
        AssertFaces(spare.Transform.Position, sign);
    }

    /// <summary>
    /// The cases include straight back and straight up and down. In the vertical ones the direction
    /// is parallel to the world's up axis, so a cross product of the two is zero and gives no right
    /// axis. (1, 2, -3) is not of unit length, so the input need not be normalised.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 2f, -3f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    public void The_look_rotation_turns_forward_along_the_direction(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);

        var forward = Vector3.Transform(Vector3.UnitZ, CameraFacingBillboard.LookRotation(direction));

        Assert.True(Vector3.Distance(Vector3.Normalize(direction), forward) < 1e-5f, $"{forward}");
    }
}
