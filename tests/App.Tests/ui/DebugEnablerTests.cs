/*
 * Checks how DebugEnabler counts clicks, in a world loaded from two one-object scenes. Nine clicks
 * leave the stored flag, the loaded bundle and the scene list as they were; the tenth inverts the
 * flag, unloads the bundle and leaves ControlScene as the one loaded scene. The flag sits in the
 * preferences under the application identifier plus "_DEBUG", so the tests build that key
 * themselves to read or seed it.
 */
using System.IO.Compression;
using System.Text;
using App.Tests.Generics;
using Engine.Bundles;

namespace App.Tests.Ui;

public sealed class DebugEnablerTests : IDisposable
{
    private readonly ContentFolder m_Content = new ContentFolder()
        .Scene("ControlScene", """{ "objects": [ { "name": "GameControl" } ] }""")
        .Scene("Screen", """{ "objects": [ { "name": "Logo", "components": [ { "type": "DebugEnabler" } ] } ] }""");

    public void Dispose() => m_Content.Dispose();

    private static byte[] Bundle()
    {
        using var memory = new MemoryStream();
        // ZipArchive writes its central directory on disposal, so this block must end before
        // ToArray runs; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Closed before the next entry is created, because a ZipArchive in Create mode allows
            // one open entry at a time.
            using (var index = zip.CreateEntry("bundle.json").Open())
            {
                index.Write(Encoding.UTF8.GetBytes("""{"name": "extra", "assets": [{"name": "notes.txt", "kind": "text", "entry": "notes.txt"}]}"""));
            }

            using var notes = zip.CreateEntry("notes.txt").Open();
            notes.Write("kept"u8);
        }

        return memory.ToArray();
    }

    [Fact]
    public void nine_taps_change_nothing_and_the_tenth_flips_the_flag_unloads_bundles_and_reloads_the_bootstrap()
    {
        var world = new TestWorld(m_Content);
        world.Load("ControlScene");
        world.Load("Screen");
        var bundle = ContentBundle.LoadFromBytes(world.Context, Bundle(), "extra bundle");
        var enabler = world.Find<DebugEnabler>("Logo");
        var key = world.Context.Device.ApplicationIdentifier + "_DEBUG";

        for (var i = 0; i < 9; i++)
        {
            enabler.OnClick();
        }

        // Frames run before the asserts so that an effect put off to a later frame would show.
        world.Host.RunFrames(2);
        Assert.Equal(0, world.Context.Prefs.GetInt(key));
        Assert.True(bundle.IsLoaded);
        Assert.Equal(2, world.Context.Scenes.LoadedScenes.Count);

        enabler.OnClick();
        world.Host.RunFrames(2);

        Assert.Equal(1, world.Context.Prefs.GetInt(key));
        Assert.False(bundle.IsLoaded);
        Assert.Equal(["ControlScene"], world.Context.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void ten_more_taps_on_a_new_switch_turn_debug_content_off_again()
    {
        var world = new TestWorld(m_Content);
        // Starting from 1 proves that the tenth click inverts the flag and does not merely set it.
        world.Context.Prefs.SetInt(world.Context.Device.ApplicationIdentifier + "_DEBUG", 1);
        world.Load("Screen");
        var enabler = world.Find<DebugEnabler>("Logo");

        for (var i = 0; i < 10; i++)
        {
            enabler.OnClick();
        }

        Assert.Equal(0, world.Context.Prefs.GetInt(world.Context.Device.ApplicationIdentifier + "_DEBUG"));
    }
}
