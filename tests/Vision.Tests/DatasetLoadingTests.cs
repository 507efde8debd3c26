/*
 * Checks that loading a dataset from a folder that does not exist throws InvalidDataException with
 * a telling message.
 */
using Engine.Tracking;

namespace Vision.Tests;

public sealed class DatasetLoadingTests
{
    [Fact]
    public void A_missing_dataset_is_a_clear_error()
    {
        var error = Assert.Throws<InvalidDataException>(() => TrackingDataset.Load(Path.Combine(Path.GetTempPath(), "no-such-dataset-" + Guid.NewGuid())));
        Assert.Contains("no tracking dataset", error.Message);
    }
}
