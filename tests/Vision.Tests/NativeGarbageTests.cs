using Engine.Vision.Recognition;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>
/// Every picture the camera takes is read, recognised and converted with native arrays: any of them
/// left to the finalizer survives a young collection, and at dozens a picture those promotions made
/// the collections long enough to cost the frame loop a frame.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class NativeGarbageTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>
{
    private const int Pictures = 30;

    [Theory]
    [InlineData(0)]
    [InlineData(null)]
    public void Reading_and_recognising_camera_pictures_leaves_nothing_for_the_finalizer(int? page)
    {
        using var camera = Frames.Moving(page);
        camera.Open(fixture.Dataset);
        using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
        Frames.Next(camera, recognizer);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var withPage = 0;
        for (var i = 0; i < Pictures; i++)
        {
            withPage += Frames.Next(camera, recognizer).Result.Pages.Count > 0 ? 1 : 0;
        }

        GC.Collect();
        var waiting = GC.GetGCMemoryInfo(GCKind.Any).FinalizationPendingCount;
        Assert.True(waiting < Pictures, $"{waiting} objects left to the finalizer by {Pictures} pictures");

        // Tracking's calls are only made while a page is followed.
        Assert.Equal(page is null ? 0 : Pictures, withPage);
    }
}
