/*
 * Checks where a project's videos and dataset live below a data directory, and what file
 * information an expansion file gives. The directory is passed in on each call and the expected
 * text is built by hand with the platform separator, so the tests touch no disk. Callers rely on
 * exact strings here, including the trailing separator and the lower-cased folder names.
 */
namespace App.Tests.Api;

public sealed class ProjectLocationTests
{
    private static readonly char Sep = Path.DirectorySeparatorChar;

    private readonly string m_DataPath = Path.Combine(Path.GetTempPath(), "catalogue-data");

    /// <summary>
    /// Empty names still keep their separators, so an empty template and scene give the data path,
    /// three separators in a row, then "video" and a last separator.
    /// </summary>
    [Theory]
    [InlineData("Brochure", "BrochureSpring", "brochure", "brochurespring")]
    [InlineData("AR-Brochure", "Season_2026", "ar-brochure", "season_2026")]
    [InlineData("BROCHURE", "spring", "brochure", "spring")]
    [InlineData("INFO", "TITLE", "info", "title")]
    [InlineData("", "", "", "")]
    public void The_video_location_lower_cases_template_and_scene_and_ends_with_the_separator(string template, string scene, string templateFolder, string sceneFolder)
    {
        var project = new Project { template_name = template, scene_name = scene };

        var location = project.getVideoLocation(m_DataPath);

        Assert.Equal(m_DataPath + Sep + templateFolder + Sep + sceneFolder + Sep + "video" + Sep, location);
    }

    /// <summary>
    /// Turkish rules lower-case "I" to a dotless letter, so a culture-bound conversion would turn
    /// "INFO" into a different folder name than on other devices.
    /// </summary>
    [Fact]
    public void The_video_location_does_not_follow_the_current_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            var location = new Project { template_name = "INFO", scene_name = "Istanbul" }.getVideoLocation(m_DataPath);

            Assert.Equal(m_DataPath + Sep + "info" + Sep + "istanbul" + Sep + "video" + Sep, location);
        }
        finally
        {
            // The culture is restored even when the assertion fails, since later code on this
            // thread would otherwise run under Turkish rules.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Unlike the video folders, the database path keeps its case: "datasets/Spring.xml" stays as
    /// it is, with its forward slash on each platform.
    /// </summary>
    [Theory]
    [InlineData("datasets/Spring.xml")]
    [InlineData("Spring.dat")]
    [InlineData("")]
    public void The_dataset_location_appends_the_database_path_unchanged(string database)
    {
        var project = new Project { database = database };

        Assert.Equal(m_DataPath + Sep + database, project.getDatasetLocation(m_DataPath));
    }

    /// <summary>
    /// Asks for one directory, then for another, on the same record; a location cached in the
    /// record from the first call would make the later assertions fail.
    /// </summary>
    [Fact]
    public void One_record_gives_each_data_directory_its_own_locations()
    {
        var project = new Project { template_name = "T", scene_name = "S", database = "d.xml" };
        var elsewhere = Path.Combine(Path.GetTempPath(), "other-device");

        Assert.Equal(elsewhere + Sep + "d.xml", project.getDatasetLocation(elsewhere));
        Assert.StartsWith(elsewhere + Sep + "t" + Sep, project.getVideoLocation(elsewhere));
        Assert.Equal(m_DataPath + Sep + "d.xml", project.getDatasetLocation(m_DataPath));
        Assert.StartsWith(m_DataPath + Sep + "t" + Sep, project.getVideoLocation(m_DataPath));
    }

    /// <summary>
    /// A null directory does not throw. It leaves a path that begins with the separator.
    /// </summary>
    [Fact]
    public void A_missing_data_directory_reads_as_empty_text()
    {
        var project = new Project { template_name = "T", scene_name = "S", database = "d.xml" };

        Assert.Equal(Sep + "d.xml", project.getDatasetLocation(null!));
        Assert.Equal(Sep + "t" + Sep + "s" + Sep + "video" + Sep, project.getVideoLocation(null!));
    }

    [Fact]
    public void An_expansion_file_resolves_its_name_against_the_working_directory_not_the_data_directory()
    {
        var file = new Expansionfile { name = "extra/spring.dat", url = "files/spring.dat" };

        var info = file.getFileInfo();

        Assert.NotNull(info);
        // Path.GetFullPath resolves against the process's working directory, which is the rule
        // being checked; url plays no part.
        Assert.Equal(Path.GetFullPath("extra/spring.dat"), info.FullName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad\0name")]
    public void An_expansion_file_whose_name_is_no_path_gives_no_file_information(string name)
    {
        Assert.Null(new Expansionfile { name = name }.getFileInfo());
    }

    [Fact]
    public void A_project_gives_no_texture()
    {
        Assert.Null(new Project { image_url = "images/a.png" }.getTexture());
    }
}
