/*
 * Drives texture requests for file addresses from sending to the finished texture, along with the
 * ways they fail. The file is read and decoded away from the main thread, and a later frame
 * uploads the pixels and completes the request, so a test must run frames to see a result. Most
 * tests do that through Complete on a headless engine; the threading test builds its own context
 * around a graphics backend that records threads and can hold a decode back. Pictures are bare PNG
 * headers, since only the size is read from them.
 */
using System.Buffers.Binary;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Registry;
using Engine.Tests.Support;
using Engine.Web;

namespace Engine.Tests.Web;

public class TextureRequestTests
{
    /// <summary>The start of a PNG file: enough for the headless backend, which reads the size only.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // 33 bytes are the 8-byte signature plus one IHDR chunk: 4 for the length, 4 for the type,
        // 13 of data and 4 for the checksum. Width therefore starts at 16 and height at 20, both
        // big-endian; the remaining bytes stay zero.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        return bytes;
    }

    /// <summary>
    /// Sends the request and runs frames until it is done, whether it succeeded or failed. The same
    /// request comes back, and the caller still has to dispose it.
    /// </summary>
    private static WebRequest Complete(TestEngine engine, WebRequest request)
    {
        request.Send();
        // Frames are cheap and the file is read on the thread pool: bound by wall time, not by frames.
        Assert.True(engine.Host.RunUntil(() => request.IsDone, maxFrames: int.MaxValue, maxWall: TimeSpan.FromSeconds(10)));
        return request;
    }

    [Fact]
    public void a_file_address_is_read_from_the_disk_and_decoded_into_a_texture()
    {
        using var engine = TestEngine.WithContent(("images/tile.png", ""));
        var path = Path.Combine(engine.ContentRoot!, "images", "tile.png");
        // Replaces the empty text file that the fixture made; the fixture takes strings, and these
        // bytes are not text.
        File.WriteAllBytes(path, PngHeader(64, 32));

        using var request = Complete(engine, engine.Context.Web.GetTexture("file://" + path));

        Assert.True(request.Succeeded, request.Error);
        var texture = ((DownloadHandlerTexture)request.DownloadHandler!).Texture!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        // All 33 bytes of the header file count as received, although no network was involved.
        Assert.Equal(33UL, request.BytesReceived);
    }

    [Fact]
    public void the_picture_is_decoded_on_a_worker_while_frames_go_on_and_the_frame_only_uploads_the_pixels()
    {
        using var engine = TestEngine.WithContent(("images/tile.png", ""));
        var path = Path.Combine(engine.ContentRoot!, "images", "tile.png");
        File.WriteAllBytes(path, PngHeader(64, 32));
        var graphics = new DecodeWatchingGraphics();
        var context = new EngineContext(new EngineOptions
        {
            Log = new Logger(new MemoryLogSink()),
            Registry = ComponentRegistry.ForAssemblies(typeof(TestEngine).Assembly),
            Graphics = graphics,
        });
        var host = new HeadlessHost(context);
        var main = Environment.CurrentManagedThreadId;
        // Closing the gate before the request is sent makes the worker's decode wait, so the
        // frames below are sure to run while it is unfinished.
        graphics.DecodeGate.Reset();

        using var request = context.Web.GetTexture("file://" + path);
        request.Send();

        // A decode that takes long holds no frame: the loop runs on while it waits.
        Assert.True(graphics.DecodeStarted.Wait(TimeSpan.FromSeconds(10)), "nothing decoded the picture apart from the frame");
        host.RunFrames(30);
        Assert.False(request.IsDone);
        // Without opening the gate the decode would never finish, and the wait below would run
        // into its ten seconds.
        graphics.DecodeGate.Set();
        Assert.True(host.RunUntil(() => request.IsDone, maxFrames: int.MaxValue, maxWall: TimeSpan.FromSeconds(10)));

        Assert.True(request.Succeeded, request.Error);
        // Decoding must stay off the thread that runs the frames, while the single upload must
        // happen on it.
        Assert.DoesNotContain(main, graphics.DecodeThreads);
        var upload = Assert.Single(graphics.Uploads);
        Assert.Equal(main, upload.Thread);
        // The image uploaded is the very object the worker produced, so the frame did not decode
        // the picture a second time.
        Assert.Same(Assert.Single(graphics.Decoded), upload.Image);
        Assert.Equal(0, graphics.WholeFileLoads);
        var texture = ((DownloadHandlerTexture)request.DownloadHandler!).Texture!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
    }

    /// <summary>
    /// Only notes.png is created, with text in it, so one case fails at reading and the other at
    /// decoding. Both end as network errors.
    /// </summary>
    [Theory]
    [InlineData("missing.png", "it does not exist")]
    [InlineData("notes.png", "The picture cannot be decoded")]
    public void a_missing_or_undecodable_file_is_a_network_error_with_the_reason(string file, string expected)
    {
        using var engine = TestEngine.WithContent(("notes.png", "just text"));

        using var request = Complete(engine, engine.Context.Web.GetTexture("file://" + Path.Combine(engine.ContentRoot!, file)));

        Assert.True(request.IsNetworkError);
        Assert.Contains(expected, request.Error);
        Assert.Null(((DownloadHandlerTexture)request.DownloadHandler!).Texture);
    }

    [Fact]
    public void other_requests_still_refuse_file_addresses()
    {
        // The file does exist, so the refusal comes from the kind of address and not from a failed
        // read.
        using var engine = TestEngine.WithContent(("notes.txt", "secret"));

        using var request = Complete(engine, engine.Context.Web.Get("file://" + Path.Combine(engine.ContentRoot!, "notes.txt")));

        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequestErrors.InvalidUrl, request.Error);
    }

    [Fact]
    public void a_file_that_never_ends_is_read_only_up_to_the_bound_and_fails_with_the_reason()
    {
        using var engine = TestEngine.WithContent(("notes.txt", ""));
        var endless = Path.Combine(engine.ContentRoot!, "endless.png");
        // The device yields zero bytes without end, so a limit that looked only at a file length
        // known beforehand would not stop this read. The link gives it an ordinary picture name.
        File.CreateSymbolicLink(endless, "/dev/zero");

        using var request = Complete(engine, engine.Context.Web.GetTexture("file://" + endless));

        Assert.True(request.IsNetworkError);
        Assert.EndsWith("it is larger than 64 MB", request.Error);
        Assert.Null(((DownloadHandlerTexture)request.DownloadHandler!).Texture);
    }
}
