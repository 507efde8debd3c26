/*
 * Checks that a released render target is reused for the next request of the same size, and comes
 * back cleared. Native ids show whether the target is the same one, and a pixel read back shows
 * its content.
 */
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Engine.Logging;
using Raylib_cs;
using Color = Engine.Rendering.Color;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderTargetTests
{
    [Fact]
    public void a_render_target_given_back_is_taken_again_for_the_same_size_and_shows_nothing_of_its_last_use()
    {
        Assert.True(WindowHost.HasDisplay, "Window tests need a display: run them through scripts/test.sh, which starts a virtual one.");
        // Declared before the graphics, so it is disposed after them, while their native resources
        // still have a window.
        using var window = WindowHost.Open(new WindowOptions { Width = 320, Height = 200, Resizable = false, VSync = false });
        using var graphics = new RaylibGraphics(new Logger(new MemoryLogSink()));

        var first = graphics.CreateRenderTexture(64, 32);
        graphics.BeginTarget(first, new Color(1f, 0f, 0f, 1f));
        graphics.EndTarget();
        Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), PixelOf(first));
        // Kept before the release, which sets the handle to null.
        var native = ((RenderTexture2D)first.Handle!).Id;
        graphics.Release(first);
        Assert.Null(first.Handle);

        var again = graphics.CreateRenderTexture(64, 32);
        var other = graphics.CreateRenderTexture(32, 32);

        Assert.Equal(native, ((RenderTexture2D)again.Handle!).Id);
        Assert.NotEqual(native, ((RenderTexture2D)other.Handle!).Id);
        // Opaque red would give alpha 255. No BeginTarget ran since the release, so the clearing
        // comes from the graphics themselves.
        Assert.Equal(0, PixelOf(again).A);
    }

    private static Raylib_cs.Color PixelOf(Engine.Rendering.RenderTexture texture)
    {
        var image = Raylib.LoadImageFromTexture(((RenderTexture2D)texture.Handle!).Texture);
        try
        {
            return Raylib.GetImageColor(image, 10, 10);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
