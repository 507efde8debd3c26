using Engine.Tracking;
using Engine.Vision.Synthetic;

namespace Vision.Tests.Support;

/// <summary>A dataset of five made-up A4 pages (metres) in a fresh temporary folder, shared by a test class.</summary>
public sealed class DatasetFixture : IDisposable
{
    public DatasetFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "vision-tests-" + Guid.NewGuid().ToString("N"));
        Dataset = SyntheticDataset.Write(Folder, 5, seed: 11);
    }

    public string Folder { get; }

    public TrackingDataset Dataset { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
