using System.Text.Json;

namespace VisionBench;

/// <summary>
/// Keeps a real-world run's measured per-page figures in a file (`--measured FILE`), so the rating's
/// prediction can be set against them again without filming the clips anew: tuning the prediction
/// changes neither the footage nor what the recogniser finds in it. The file names its set, and a
/// file of the other set is refused rather than calibrated against.
/// </summary>
internal static class RealWorldMeasured
{
    private sealed record Kept(string Set, List<RealWorldPageFigures> Pages);

    public static void Write(string path, string set, List<RealWorldPageFigures> pages)
    {
        var temporary = path + ".part";
        File.WriteAllText(temporary, JsonSerializer.Serialize(new Kept(set, pages)));
        File.Move(temporary, path, true);
    }

    public static List<RealWorldPageFigures> Read(string path, string set)
    {
        var kept = JsonSerializer.Deserialize<Kept>(File.ReadAllText(path)) ?? throw new InvalidDataException($"{path} holds no measured figures.");
        if (kept.Set != set)
        {
            throw new InvalidDataException($"{path} holds the {kept.Set} set's figures, not the {set} set's.");
        }

        return kept.Pages;
    }
}
