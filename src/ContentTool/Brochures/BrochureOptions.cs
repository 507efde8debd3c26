namespace ContentTool.Brochures;

/// <summary>
/// How a brochure project is named and printed: its catalogue name and id, its pages' printed width
/// and, when given, their height (otherwise each page's height follows from its picture), and the
/// catalogue's description.
/// </summary>
internal sealed record BrochureOptions(string Name, int Id, decimal WidthMillimetres, decimal? HeightMillimetres = null, string? InfoText = null)
{
    public const string DefaultName = "Brochure";
    public const int DefaultId = 1;

    /// <summary>The project's scene, its bundle and its assets folder: the lower-case letters and digits of the name.</summary>
    public string Scene
    {
        get
        {
            var scene = new string(Name.ToLowerInvariant().Where(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9')).ToArray());
            return scene.Length > 0 ? scene : "brochure";
        }
    }

    public string DatasetPath => $"expansion/{Scene}-dataset.zip";

    public string ImagePath => $"images/project-{Id.ToString(System.Globalization.CultureInfo.InvariantCulture)}.png";
}
