/*
 * Drives the video player through playback, failure, audio and picture fitting, with a backend
 * whose picture count, start delay and errors are set by the test. Each test builds its own
 * VideoRig, changes the backend or player first, then plays and runs frames by hand, because
 * pictures arrive only as frames pass. Opened streams are counted to tell a resumed playback from
 * a new one, and IsDisposed shows that old ones were closed. Unless a test sets another size,
 * pictures are 4 × 2, so fitted heights are half the width.
 */
using Engine.Logging;
using System.Numerics;
using Engine.Rendering;
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoPlayerTests
{
    [Fact]
    public void started_is_raised_once_when_the_first_picture_is_shown_and_not_before()
    {
        using var rig = new VideoRig();
        // Set before Play so that the stream opened by it is still without a picture after three
        // frames.
        rig.Backend.FramesBeforeFirstPicture = 3;

        rig.Player.Play();
        rig.Host.RunFrames(3);
        Assert.Equal(0, rig.StartedCount);
        Assert.Null(rig.Image.Texture);

        rig.Host.RunFrames(10);
        Assert.Equal(1, rig.StartedCount);
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Stream.PicturesTaken > 1);
    }

    /// <summary>
    /// With five pictures per source, sixteen frames take a looping player through two sources and
    /// into its third, while a player that doesn't loop stops after one.
    /// </summary>
    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 3, true)]
    public void a_looping_player_asks_for_a_looping_source_and_reopens_one_that_ends_anyway_and_another_stops(bool looping, int opensAfterTwoPasses, bool playing)
    {
        using var rig = new VideoRig();
        rig.Backend.PicturesPerSource = 5;
        rig.Player.IsLooping = looping;

        rig.Player.Play();
        rig.Host.RunFrames(16);

        Assert.Equal(opensAfterTwoPasses, rig.Backend.Opened.Count);
        // The loop option is passed to the source even though this backend's sources end anyway;
        // reopening is the player's fallback.
        Assert.All(rig.Backend.Opened, s => Assert.Equal(looping, s.Options.Loop));
        Assert.Equal(playing, rig.Player.IsPlaying);
        // The last stream may still be playing, so it is left out; the ones it replaced must be
        // closed. Without looping there is one stream and nothing to check here.
        Assert.All(rig.Backend.Opened.SkipLast(1), s => Assert.True(s.IsDisposed));
        // Reopening for a loop continues the same playback and must not raise started again.
        Assert.Equal(1, rig.StartedCount);
    }

    [Fact]
    public void playing_again_after_the_end_is_a_new_playback()
    {
        using var rig = new VideoRig();
        rig.Backend.PicturesPerSource = 2;
        rig.PlayToFirstPicture();
        // Lets the two-picture source run out by itself, so the next Play follows a natural end
        // and not a Stop.
        Assert.True(rig.Host.RunUntil(() => !rig.Player.IsPlaying, maxFrames: 10));

        rig.PlayToFirstPicture();

        Assert.Equal(2, rig.StartedCount);
        Assert.Equal(2, rig.Backend.Opened.Count);
    }

    [Theory]
    [InlineData("", "The video player has no URL to play.")]
    [InlineData(VideoRig.Source, "The video http://127.0.0.1/trailer.mp4 could not be played: Server returned 404 Not Found.")]
    public void a_source_that_cannot_be_played_raises_the_error_with_its_text_and_the_player_stops(string url, string error)
    {
        using var rig = new VideoRig();
        // The failure is tied to VideoRig.Source. With the empty URL it is never reached, and the
        // error text has to come from the player itself.
        rig.Backend.FailWith(VideoRig.Source, error);
        rig.Player.Url = url;

        rig.Player.Play();
        rig.Host.RunFrames(5);

        Assert.Equal([error], rig.Errors);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.StartedCount);
        // Holds for an empty list too, so it covers a player that gave up before opening a stream.
        Assert.All(rig.Backend.Opened, s => Assert.True(s.IsDisposed));
        Assert.Contains(rig.Sink.Messages, m => m.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void a_trailer_that_fails_again_for_the_same_reason_is_warned_of_once_and_a_new_reason_again()
    {
        using var rig = new VideoRig();
        const string Missing = "The video http://127.0.0.1/trailer.mp4 could not be played: Server returned 404 Not Found.";
        const string Refused = "The video http://127.0.0.1/trailer.mp4 could not be played: Connection refused.";
        // A second player with no error handler attached, so the log is the only place where its
        // failures show.
        var unheard = rig.Context.CreateGameObject("Unheard").AddComponent<VideoPlayer>();
        unheard.Url = VideoRig.Source;

        // Three failures for one reason, then two for another: a warning is due at the first and
        // the fourth attempt.
        foreach (var error in new[] { Missing, Missing, Missing, Refused, Refused })
        {
            rig.Backend.FailWith(VideoRig.Source, error);
            unheard.Play();
            rig.Host.RunFrames(3);
        }

        Assert.Equal([$"The video player on Unheard: {Missing}", $"The video player on Unheard: {Refused}"], rig.Sink.MessagesAt(LogLevel.Warning));
        // All five failures are logged, but only two as warnings; the three repeats go to another
        // level.
        Assert.Equal(5, rig.Sink.Messages.Count(m => m.StartsWith("The video player on Unheard: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void an_error_in_the_middle_of_playback_is_raised_once_and_keeps_the_last_picture()
    {
        using var rig = new VideoRig();
        rig.PlayToFirstPicture();

        rig.Stream.FailNow("The video could not be played: Connection timed out.");
        rig.Host.RunFrames(5);

        Assert.Equal(["The video could not be played: Connection timed out."], rig.Errors);
        Assert.False(rig.Player.IsPlaying);
        Assert.True(rig.Stream.IsDisposed);
        // The image must go on showing the player's own texture, still alive, even though the
        // stream behind it is closed.
        Assert.Same(rig.Player.Texture, rig.Image.Texture);
        Assert.False(rig.Image.Texture!.IsDestroyed);
    }

    [Fact]
    public void pause_holds_the_stream_and_play_resumes_it_without_a_new_playback()
    {
        using var rig = new VideoRig();
        rig.PlayToFirstPicture();

        rig.Player.Pause();
        // Counted after Pause, so a picture taken during the five paused frames would show as a
        // difference.
        var shown = rig.Stream.PicturesTaken;
        rig.Host.RunFrames(5);

        Assert.False(rig.Player.IsPlaying);
        Assert.True(rig.Player.IsPaused);
        Assert.True(rig.Stream.IsPaused);
        Assert.Equal(shown, rig.Stream.PicturesTaken);

        rig.Player.Play();
        rig.Host.RunFrames(3);

        Assert.True(rig.Player.IsPlaying);
        Assert.False(rig.Stream.IsPaused);
        Assert.True(rig.Stream.PicturesTaken > shown);
        // One opened stream and one start prove that Play went on with the held stream and didn't
        // open the source again.
        Assert.Single(rig.Backend.Opened);
        Assert.Equal(1, rig.StartedCount);
    }

    [Fact]
    public void a_resumed_playback_raises_resumed_at_its_next_picture_once_and_a_playback_paused_before_its_first_picture_only_starts()
    {
        using var rig = new VideoRig();
        var resumed = 0;
        rig.Player.Resumed += _ => resumed++;
        rig.PlayToFirstPicture();
        // Play on a player that is already playing has nothing to resume and must not raise the
        // event.
        rig.Player.Play();
        rig.Host.RunFrames(3);
        Assert.Equal(0, resumed);

        rig.Player.Pause();
        rig.Player.Play();
        // Play alone doesn't raise Resumed; the event waits for the next picture, which comes with
        // the following step.
        Assert.Equal(0, resumed);
        rig.Host.Step();
        Assert.Equal(1, resumed);
        rig.Host.RunFrames(3);
        Assert.Equal(1, resumed);
        Assert.Equal(1, rig.StartedCount);

        // A source changed while paused is a new playback: it starts, it does not resume.
        rig.Player.Pause();
        rig.Player.Url = VideoRig.Source + "?other";
        rig.PlayToFirstPicture();
        Assert.Equal(1, resumed);

        rig.Player.Stop();
        // With a three-frame delay, the single step before Pause leaves the new playback without a
        // picture, so it has never started and can't resume.
        rig.Backend.FramesBeforeFirstPicture = 3;
        rig.Player.Play();
        rig.Host.Step();
        rig.Player.Pause();
        rig.Player.Play();
        rig.Host.RunFrames(5);
        // The three starts are the first playback, the changed source and the one after Stop.
        // Resumed still stands at the single real resume.
        Assert.Equal(3, rig.StartedCount);
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void stop_closes_the_stream_and_play_then_opens_the_source_again()
    {
        using var rig = new VideoRig();
        rig.PlayToFirstPicture();

        rig.Player.Stop();

        // Stop leaves the player neither playing nor paused, so the next Play opens a second
        // stream and raises started again, unlike Play after Pause.
        Assert.False(rig.Player.IsPlaying);
        Assert.False(rig.Player.IsPaused);
        Assert.True(rig.Stream.IsDisposed);

        rig.PlayToFirstPicture();
        Assert.Equal(2, rig.Backend.Opened.Count);
        Assert.Equal(2, rig.StartedCount);
    }

    [Fact]
    public void a_new_url_while_playing_switches_source_and_goes_on_playing()
    {
        using var rig = new VideoRig();
        rig.PlayToFirstPicture();
        // Kept because rig.Stream refers to the newly opened stream after the switch.
        var first = rig.Stream;

        rig.Player.Url = "http://127.0.0.1/other.mp4";
        // No call to Play is made: setting the URL during playback is enough to open the new
        // source, and it counts as a second start.
        rig.Host.RunFrames(3);

        Assert.True(first.IsDisposed);
        Assert.Equal("http://127.0.0.1/other.mp4", rig.Stream.Url);
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Stream.PicturesTaken > 0);
        Assert.Equal(2, rig.StartedCount);
    }

    /// <summary>
    /// The number is how many streams exist and are closed at the end: none if the player never
    /// played, one if it was paused on a stream.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void a_new_url_while_paused_or_stopped_opens_nothing_until_play(bool pausedFirst, int closedStreams)
    {
        using var rig = new VideoRig();
        if (pausedFirst)
        {
            rig.PlayToFirstPicture();
            rig.Player.Pause();
        }

        rig.Player.Url = "http://127.0.0.1/other.mp4";
        rig.Host.RunFrames(3);

        Assert.False(rig.Player.IsPlaying);
        Assert.False(rig.Player.IsPaused);
        // The closed count and the total must agree, so the old stream is gone and no new one was
        // opened for the URL.
        Assert.Equal(closedStreams, rig.Backend.Opened.Count(s => s.IsDisposed));
        Assert.Equal(closedStreams, rig.Backend.Opened.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void disabling_stops_the_player_and_enabling_plays_again_only_with_play_on_awake(bool playOnAwake)
    {
        using var rig = new VideoRig();
        rig.Player.PlayOnAwake = playOnAwake;
        rig.PlayToFirstPicture();

        rig.Player.Enabled = false;

        // Checked without a frame in between, so disabling has to stop playback and close the
        // stream at once.
        Assert.False(rig.Player.IsPlaying);
        Assert.True(rig.Stream.IsDisposed);

        rig.Player.Enabled = true;
        rig.Host.RunFrames(5);

        Assert.Equal(playOnAwake, rig.Player.IsPlaying);
        // Enabling opens a second stream with PlayOnAwake; without it the first, closed stream
        // remains the only one.
        Assert.Equal(playOnAwake ? 2 : 1, rig.Backend.Opened.Count);
    }

    [Fact]
    public void deactivating_the_object_stops_the_player()
    {
        using var rig = new VideoRig();
        rig.PlayToFirstPicture();

        // The player component itself stays enabled here; switching off its object must have the
        // same immediate effect.
        rig.Screen.SetActive(false);

        Assert.False(rig.Player.IsPlaying);
        Assert.True(rig.Stream.IsDisposed);
    }

    [Fact]
    public void play_while_disabled_opens_nothing_and_says_why()
    {
        using var rig = new VideoRig();
        rig.Player.Enabled = false;

        rig.Player.Play();

        Assert.Empty(rig.Backend.Opened);
        Assert.False(rig.Player.IsPlaying);
        // A refused Play raises no exception, so the log message is what tells a caller why
        // nothing happens.
        Assert.Contains(rig.Sink.Messages, m => m.Contains("cannot play while it is disabled", StringComparison.Ordinal));
    }

    [Fact]
    public void mute_of_track_zero_reaches_the_stream_at_open_and_while_playing_and_other_tracks_do_not()
    {
        using var rig = new VideoRig();
        rig.Player.SetDirectAudioMute(0, true);
        rig.PlayToFirstPicture();

        Assert.True(rig.Stream.Options.Muted);
        // A muted stream is still opened with audio, which is what allows the sound to be switched
        // on later without reopening.
        Assert.True(rig.Stream.Options.Audio);

        // Once the stream is open its options are fixed, so the change has to reach the running
        // stream through IsMuted.
        rig.Player.SetDirectAudioMute(0, false);
        Assert.False(rig.Stream.IsMuted);
        Assert.False(rig.Player.GetDirectAudioMute(0));

        rig.Player.SetDirectAudioMute(1, true);
        Assert.False(rig.Stream.IsMuted);
        // The player remembers the setting for track 1 and reports it back, though the stream
        // follows track 0 alone.
        Assert.True(rig.Player.GetDirectAudioMute(1));
    }

    [Fact]
    public void without_direct_audio_the_source_is_opened_without_sound()
    {
        using var rig = new VideoRig();
        // Set before playing, since whether a stream carries audio is decided in the options it is
        // opened with.
        rig.Player.AudioOutputMode = VideoAudioOutputMode.None;

        rig.PlayToFirstPicture();

        Assert.False(rig.Stream.Options.Audio);
    }

    /// <summary>
    /// FitInside takes the smaller of the two scales: 300 × 100 gives min(300/4, 100/2) = 50 and so
    /// 200 × 100, while 100 × 300 gives 25 and so 100 × 50. Fitting horizontally ignores the box
    /// height, hence 100 for both 200 and 50.
    /// </summary>
    [Theory]
    [InlineData(VideoAspectRatio.Stretch, 200f, 200f, 200f, 200f)]
    [InlineData(VideoAspectRatio.FitHorizontally, 200f, 200f, 200f, 100f)]
    [InlineData(VideoAspectRatio.FitHorizontally, 200f, 50f, 200f, 100f)]
    [InlineData(VideoAspectRatio.FitVertically, 200f, 200f, 400f, 200f)]
    [InlineData(VideoAspectRatio.FitInside, 300f, 100f, 200f, 100f)]
    [InlineData(VideoAspectRatio.FitInside, 100f, 300f, 100f, 50f)]
    public void the_picture_goes_into_the_raw_image_which_takes_the_size_of_its_aspect_mode(
        VideoAspectRatio mode, float width, float height, float fittedWidth, float fittedHeight)
    {
        using var rig = new VideoRig();
        rig.Screen.RectTransform!.SizeDelta = new Vector2(width, height);
        rig.Player.AspectRatio = mode;

        rig.PlayToFirstPicture();

        Assert.NotNull(rig.Image.Texture);
        Assert.Same(rig.Player.Texture, rig.Image.Texture);
        Assert.Equal((4, 2), (rig.Image.Texture!.Width, rig.Image.Texture.Height));
        Assert.Equal(new Vector2(fittedWidth, fittedHeight), rig.Screen.RectTransform.Rect.Size);
    }

    [Fact]
    public void a_stretched_raw_image_keeps_its_anchors_and_width_when_it_fits_horizontally()
    {
        using var rig = new VideoRig();
        var parent = rig.Context.CreateGameObject("Panel", rectTransform: true);
        parent.RectTransform!.SizeDelta = new Vector2(320f, 400f);
        rig.Screen.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Anchors at opposite corners with a zero SizeDelta make the image fill its 320 × 400
        // parent. The fit keeps the width of 320 and makes the height 320 / 2 = 160, without
        // giving up the anchors.
        rig.Screen.RectTransform!.AnchorMin = Vector2.Zero;
        rig.Screen.RectTransform.AnchorMax = Vector2.One;
        rig.Screen.RectTransform.SizeDelta = Vector2.Zero;
        rig.Player.AspectRatio = VideoAspectRatio.FitHorizontally;

        rig.PlayToFirstPicture();

        Assert.Equal(new Vector2(320f, 160f), rig.Screen.RectTransform.Rect.Size);
        Assert.Equal(Vector2.Zero, rig.Screen.RectTransform.AnchorMin);
    }

    [Fact]
    public void a_source_of_another_shape_fits_the_box_the_image_was_given_not_the_last_fit()
    {
        using var rig = new VideoRig();
        rig.Backend.SizeOf("http://127.0.0.1/square.mp4", 6, 6);
        rig.Screen.RectTransform!.SizeDelta = new Vector2(300f, 100f);
        rig.Player.AspectRatio = VideoAspectRatio.FitInside;
        rig.PlayToFirstPicture();
        // The player moves to another texture with the next source, so this one is held to check
        // that it gets destroyed.
        var wide = rig.Player.Texture!;
        Assert.Equal(new Vector2(200f, 100f), rig.Screen.RectTransform.Rect.Size);

        rig.Player.Url = "http://127.0.0.1/square.mp4";
        rig.Host.RunFrames(3);

        // A 6 × 6 picture in the 300 × 100 box is limited by the height: 100 / 6 × 6 gives 100 on
        // both sides.
        Assert.Equal(new Vector2(100f, 100f), rig.Screen.RectTransform.Rect.Size);
        Assert.Equal((6, 6), (rig.Image.Texture!.Width, rig.Image.Texture.Height));
        Assert.True(wide.IsDestroyed);
    }

    [Fact]
    public void a_shape_under_an_unevenly_scaled_parent_is_fitted_by_its_drawn_size()
    {
        using var rig = new VideoRig();
        var page = rig.Context.CreateGameObject("Page");
        page.Transform.LocalScale = new Vector3(0.2f, 1f, 0.3f);
        page.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var quad = rig.Context.CreateGameObject("Quad", page.Transform);
        // The quarter turn lays the quad's height along the page's Z axis, so its drawn size
        // starts at 2 × 0.2 = 0.4 by 2 × 0.3 = 0.6. Fitting has to bring the height to 0.2, a
        // local scale of about 0.667; halving the local scale to 1 would draw 0.3.
        quad.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        quad.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var shape = quad.AddComponent<ShapeRenderer>();
        rig.Player.TargetRenderer = shape;
        rig.Player.AspectRatio = VideoAspectRatio.FitHorizontally;

        rig.PlayToFirstPicture();

        // The first two matrix rows are the quad's X and Y axes in world space, so their lengths
        // are its drawn width and height with the page's scale included.
        var world = quad.Transform.LocalToWorldMatrix;
        var drawnWidth = new Vector3(world.M11, world.M12, world.M13).Length();
        var drawnHeight = new Vector3(world.M21, world.M22, world.M23).Length();
        Assert.Equal(0.4f, drawnWidth, 4);
        Assert.Equal(drawnWidth / rig.Player.Texture!.Aspect, drawnHeight, 4);
    }

    /// <summary>
    /// A quad's height is its Y scale and a plane's is its Z scale, so the same 2 × 2 shape shrinks
    /// to 1 on a different axis.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Quad, 2f, 2f, 1f, 2f, 1f, 1f)]
    [InlineData(ShapeKind.Plane, 2f, 1f, 2f, 2f, 1f, 1f)]
    public void the_picture_goes_into_a_target_shape_whose_scale_fits_horizontally(
        ShapeKind kind, float x, float y, float z, float fittedX, float fittedY, float fittedZ)
    {
        using var rig = new VideoRig();
        var quad = rig.Context.CreateGameObject("Quad");
        quad.Transform.LocalScale = new Vector3(x, y, z);
        var shape = quad.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        rig.Player.TargetRenderer = shape;
        rig.Player.AspectRatio = VideoAspectRatio.FitHorizontally;

        rig.PlayToFirstPicture();

        Assert.Same(rig.Player.Texture, shape.Texture);
        Assert.Equal(new Vector3(fittedX, fittedY, fittedZ), quad.Transform.LocalScale);
        // With a target renderer set, the raw image beside the player must get neither the picture
        // nor a new size.
        Assert.Null(rig.Image.Texture);
        Assert.Equal(new Vector2(200f, 200f), rig.Screen.RectTransform!.Rect.Size);
    }

    [Fact]
    public void destroying_the_player_closes_the_stream_and_releases_its_texture()
    {
        using var rig = new VideoRig();
        rig.PlayToFirstPicture();
        // Fetched before the player is destroyed, as it couldn't be asked for its texture
        // afterwards.
        var texture = rig.Player.Texture!;

        rig.Context.Destroy(rig.Player);
        rig.Host.Step();

        Assert.True(rig.Stream.IsDisposed);
        Assert.True(texture.IsDestroyed);
    }

    [Fact]
    public void a_player_in_a_scene_file_plays_on_awake_into_the_shape_it_names()
    {
        // The player names its target by a path from the scene's root object, and the target is a
        // sibling of the player, not its own object.
        const string scene = """
            { "objects": [
                { "name": "Page", "components": [], "children": [
                    { "name": "Trailer", "transform": { "scale": [1.6, 1, 1] },
                      "components": [ { "type": "ShapeRenderer" } ] },
                    { "name": "Player", "components": [ { "type": "VideoPlayer", "settings": {
                        "Url": "http://127.0.0.1/trailer.mp4", "PlayOnAwake": true, "IsLooping": true,
                        "AspectRatio": "FitHorizontally",
                        "TargetRenderer": { "ref": "Page/Trailer", "component": "ShapeRenderer" } } } ] } ] }
            ] }
            """;
        using var rig = new VideoRig(("scenes/Brochure.scene.json", scene));
        var load = rig.Context.Scenes.LoadSceneAsync("Brochure", Engine.Scenes.LoadSceneMode.Additive);

        // Nothing is opened until the scene has loaded, so the wait accepts any stream with a
        // picture. The load error is read after the frames have run and then explains a failure.
        Assert.True(rig.Host.RunUntil(() => rig.Backend.Opened.Any(s => s.PicturesTaken > 0), maxFrames: 20), load.Error);

        var trailer = load.Scene!.GetRootGameObjects()[0].Transform.Find("Trailer")!.GameObject;
        Assert.NotNull(trailer.GetComponent<ShapeRenderer>()!.Texture);
        // The authored width of 1.6 is kept and the height becomes 1.6 / 2 = 0.8.
        Assert.Equal(new Vector3(1.6f, 0.8f, 1f), trailer.Transform.LocalScale);
    }
}
