using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using RenderTexture = Engine.Rendering.RenderTexture;
using Texture = Engine.Rendering.Texture;

namespace Engine.Desktop.Graphics;

/// <summary>The 3D pass: the camera, solid shapes, textured quads and flat panels drawn in place in the world.</summary>
internal sealed unsafe class WorldDrawer
{
    // The quad of the panel being drawn (BeginPanel), whose depth EndPanel writes.
    private Matrix4x4? m_Panel;

    public static void Begin3D(CameraView view)
    {
        // NOTE: the engine's world has x right, y up and z forward; the library's is right-handed. The
        // camera is mirrored in x and so is every vertex after it, which shows the scene unmirrored.
        static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
        var camera = new Camera3D(Mirror(view.Position), Mirror(view.Target), Mirror(view.Up), view.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(-1f, 1f, 1f);
    }

    public static void End3D() => Raylib.EndMode3D();

    public static void DrawCube(Matrix4x4 model, Color color)
    {
        var c = NativeColor.ToNative(color);
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), model);
        var corners = new[]
        {
            P(-0.5f, -0.5f, -0.5f), P(0.5f, -0.5f, -0.5f), P(0.5f, 0.5f, -0.5f), P(-0.5f, 0.5f, -0.5f),
            P(-0.5f, -0.5f, 0.5f), P(0.5f, -0.5f, 0.5f), P(0.5f, 0.5f, 0.5f), P(-0.5f, 0.5f, 0.5f),
        };
        int[][] faces = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 4, 7, 3], [1, 2, 6, 5], [3, 7, 6, 2], [0, 1, 5, 4]];
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        var shade = 0;
        foreach (var face in faces)
        {
            // A little shading per face so the shape reads as solid without lights.
            var f = 1f - 0.08f * shade++;
            Rlgl.Color4ub((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
            foreach (var i in face)
            {
                Rlgl.Vertex3f(corners[i].X, corners[i].Y, corners[i].Z);
            }
        }

        Rlgl.End();
        Rlgl.EnableBackfaceCulling();
    }

    public static void DrawQuad(Matrix4x4 model, Color color, Texture? texture)
    {
        var c = NativeColor.ToNative(color);
        var flip = texture is RenderTexture;
        var corners = new[]
        {
            (Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), model), new Vector2(0, flip ? 0 : 1)),
            (Vector3.Transform(new Vector3(0.5f, -0.5f, 0), model), new Vector2(1, flip ? 0 : 1)),
            (Vector3.Transform(new Vector3(0.5f, 0.5f, 0), model), new Vector2(1, flip ? 1 : 0)),
            (Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), model), new Vector2(0, flip ? 1 : 0)),
        };
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(NativeTexture.Id(texture));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var (p, uv) in corners)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void BeginPanel(Matrix4x4 model, int width, int height)
    {
        m_Panel = model;

        // The layers lie in one plane, so none may hide another: the depth test still keeps them behind
        // what is in front, but they write no depth of their own (EndPanel writes the quad's). Depth is
        // dropped from the 2D calls' vertices too, which step it up a little at each call.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var pixelsToWorld = Matrix4x4.CreateScale(1f / Math.Max(1, width), -1f / Math.Max(1, height), 0f)
            * Matrix4x4.CreateTranslation(-0.5f, 0.5f, 0f) * model;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&pixelsToWorld.M11);
    }

    public void EndPanel()
    {
        if (m_Panel is not { } model)
        {
            return;
        }

        m_Panel = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        DrawQuad(model, Color.White, null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
    }
}
