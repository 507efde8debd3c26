/*
 * Checks that number keys choose the page a virtual camera shows: key n gives index n − 1, and 0
 * takes the page away. Each test sets a local variable that its InputPhase handler passes to
 * Press, runs a few frames and then reads SelectedPage. The handler is added before the helper is
 * made in one test and after it in the others, as the helper must work in both orders.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Vision;
using Engine.Vision.Sources;
using Vision.Tests.Support;

namespace Vision.Tests;

public sealed class VirtualCameraKeysTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>
{
    [Theory]
    [InlineData("2", 1)]
    [InlineData("5", 4)]
    [InlineData("0", null)]
    [InlineData("7", 0)] // the dataset has five pages: nothing changes
    [InlineData("a", 0)]
    public void Number_keys_choose_the_page_on_the_desk(string key, int? expected)
    {
        var (context, host) = Engine();
        using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, InitialPage = 0 });
        camera.Open(fixture.Dataset);
        string? pressing = null;
        // The lambda captures the variable itself, so a key assigned later is picked up in the
        // next input phase.
        context.Loop.InputPhase += () => Press(context, ref pressing);
        using var keys = new VirtualCameraKeys(context, camera);

        pressing = key;
        host.RunFrames(3);

        Assert.Equal(expected, camera.SelectedPage);
    }

    [Fact]
    public void A_key_is_heard_when_the_helper_listens_before_the_host_reads_the_keyboard()
    {
        var (context, host) = Engine();
        using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, InitialPage = null });
        camera.Open(fixture.Dataset);
        using var keys = new VirtualCameraKeys(context, camera);
        string? pressing = null;
        context.Loop.InputPhase += () => Press(context, ref pressing);

        pressing = "3";
        host.RunFrames(3);
        Assert.Equal(2, camera.SelectedPage);

        // Held down, it does not fire again; after another page is chosen, it would.
        camera.SelectPage(0);
        // Press goes on setting key 3 down in these frames; if that counted as a new press, index
        // 2 would replace the 0 just chosen.
        host.RunFrames(3);
        Assert.Equal(0, camera.SelectedPage);
    }

    [Fact]
    public void Without_a_camera_given_the_keys_steer_the_virtual_camera_of_the_running_tracker()
    {
        VirtualCamera? camera = null;
        // The helper is given no camera in this test, so the factory also stores the one it makes,
        // letting the test read the choice.
        var context = new EngineContext(new EngineOptions
        {
            Tracker = () => new OpenCvTracker(camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false })),
        });
        var host = new HeadlessHost(context);
        context.Tracking.DatasetLocation = fixture.Folder;
        context.Scenes.CreateScene("AR");
        var cameraObject = context.CreateGameObject("AR Camera");
        cameraObject.AddComponent<Engine.Rendering.Camera>();
        cameraObject.AddComponent<Engine.Tracking.ArCamera>();
        using var keys = new VirtualCameraKeys(context);
        string? pressing = null;
        context.Loop.InputPhase += () => Press(context, ref pressing);
        // This step has to bring the tracker to life, since camera stays null until the factory
        // has run.
        host.Step();
        Assert.NotNull(camera);

        pressing = "4";
        host.RunFrames(3);

        Assert.Equal(3, camera!.SelectedPage);
        // No using covers the tracker the factory made, so it is ended by hand.
        context.Tracking.Backend!.Dispose();
    }

    private static (EngineContext, HeadlessHost) Engine()
    {
        var context = new EngineContext(new EngineOptions());
        return (context, new HeadlessHost(context));
    }

    /// <summary>Acts as the host's keyboard: the key goes down once and stays down.</summary>
    private static void Press(EngineContext context, ref string? key)
    {
        // The key is set down again in each input phase and never released, so the engine sees one
        // long press.
        if (key is not null)
        {
            context.Input.SetKey(key, true);
        }
    }
}
