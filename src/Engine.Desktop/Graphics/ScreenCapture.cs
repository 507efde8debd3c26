using Engine.Storage;
using Raylib_cs;

namespace Engine.Desktop.Graphics;

/// <summary>Writes what the window shows to a PNG, whole or not at all.</summary>
internal static class ScreenCapture
{
    public static void Write(string path)
    {
        // NOTE: pending 2D drawing is still in the batch; without a flush the capture misses it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The exporter picks the format by the name it is given: a capture is a PNG whatever the target is called.
            AtomicFile.ReplaceThroughPath(path, temporary =>
            {
                if (!Raylib.ExportImage(image, temporary))
                {
                    throw new IOException($"the picture could not be written to {path}");
                }
            }, extension: ".png");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
