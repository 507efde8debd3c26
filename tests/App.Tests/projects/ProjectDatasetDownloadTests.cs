/*
 * Follows a tracking dataset through download, republishing and damage. The demo server's site
 * folder on disk plays the publisher: the tests edit the served zip and the catalogue documents
 * there. After such an edit they start the app a second time over the same data directory, so the
 * new run meets the changed catalogue with the first run's files still in place. Results are
 * judged by comparing the local file with the served or kept bytes, and by what the app logged.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Engine.Tracking;

namespace App.Tests.Projects;

/// <summary>
/// The brochure project's tracking dataset against the real server's demo site: a new version the
/// catalogue names is fetched over the kept one, a damaged answer never replaces it, and Delete then
/// Download mends a damaged dataset on the device.
/// </summary>
public sealed class ProjectDatasetDownloadTests : ProjectTestBase
{
    /// <summary>
    /// Single throws unless exactly one project in the catalogue names a dataset. The tests look
    /// the project up again for each start, so a run works with the catalogue it read itself.
    /// </summary>
    private static Project Brochure(ProjectWorld world) =>
        world.Api.getSelectedApp().projects.Single(p => !string.IsNullOrEmpty(p.database));

    /// <summary>
    /// The database value is a relative path used under two roots: the server's storage folder here
    /// and the app's data directory in DataFile.
    /// </summary>
    private string ServedDataset(Project brochure) => Path.Combine(Server.Site, "storage", brochure.database);

    /// <summary>The publisher's change: the catalogue gives the dataset's expansion file another "updated_at".</summary>
    private void NameDatasetVersion(string updatedAt)
    {
        // Changes the catalogue documents in all subfolders, so the new version shows whichever of
        // them the app is served.
        foreach (var document in Directory.GetFiles(Server.Site, "projects-*.json", SearchOption.AllDirectories))
        {
            var root = JsonNode.Parse(File.ReadAllText(document))!;
            foreach (var project in root["projects"]!.AsArray())
            {
                foreach (var file in project!["expansionfiles"]!.AsArray())
                {
                    // Other expansion files keep their date, so only the dataset counts as
                    // republished.
                    if ((string?)file!["filetype"] == "dataset")
                    {
                        file["updated_at"] = updatedAt;
                    }
                }
            }

            File.WriteAllText(document, root.ToJsonString());
        }
    }

    /// <summary>Another valid dataset: the served one with one more entry, so its bytes differ.</summary>
    private static void AddNoteTo(string dataset)
    {
        using var zip = ZipFile.Open(dataset, ZipArchiveMode.Update);
        // The writer is declared after the archive and so disposed before it: the text is flushed
        // into the entry before the archive is saved.
        using var writer = new StreamWriter(zip.CreateEntry("note.txt").Open());
        writer.Write("second printing");
    }

    private static string[] PartFiles(ProjectWorld world) =>
        Directory.GetFiles(world.DataDirectory, "*.part", SearchOption.AllDirectories);

    [Fact]
    public void a_dataset_at_the_version_the_catalogue_names_is_skipped_and_one_at_another_version_is_fetched_again()
    {
        var world = StartApp();
        var brochure = Brochure(world);
        var local = world.DataFile(brochure.database);
        Assert.Equal([true], world.Download(brochure).Completed);
        Assert.Equal(File.ReadAllBytes(ServedDataset(brochure)), File.ReadAllBytes(local));
        // Marks the log's end, so the "exists" line found below can only come from the second
        // download.
        var mark = world.Messages.Count;
        world.Download(brochure);
        Assert.Contains(world.MessagesSince(mark), m => m == local + " exists on storage device.");

        // Both halves of a republish: other bytes let the comparison below tell the new file from
        // the kept one, and another date gives the catalogue a new version.
        AddNoteTo(ServedDataset(brochure));
        NameDatasetVersion("2025-09-01 10:00:00");
        var again = StartApp();
        Assert.True(again.Manager.ProjectNeedsDownload(Brochure(again)));
        Assert.Equal([true], again.Download(Brochure(again)).Completed);

        Assert.Equal(File.ReadAllBytes(ServedDataset(brochure)), File.ReadAllBytes(local));
        Assert.NotNull(TrackingDataset.Load(local));
        // The finished download must also have recorded the new version, or the project would ask
        // for it again.
        Assert.False(again.Manager.ProjectNeedsDownload(Brochure(again)));
        Assert.Empty(again.Errors);
    }

    [Theory]
    [InlineData("not a zip at all", "it is not a tracking dataset: it is not a readable zip file")]
    [InlineData("zip without index", "it is not a tracking dataset: it has no file dataset.json.")]
    public void a_new_version_that_is_not_a_dataset_fails_the_download_and_the_kept_dataset_stays(string damage, string expected)
    {
        var world = StartApp();
        var brochure = Brochure(world);
        var local = world.DataFile(brochure.database);
        world.Download(brochure);
        var kept = File.ReadAllBytes(local);

        // The first case serves a web page in place of the zip; the second serves a readable zip
        // that lacks dataset.json.
        if (damage == "not a zip at all")
        {
            File.WriteAllText(ServedDataset(brochure), "<html>maintenance</html>");
        }
        else
        {
            // ZipArchiveMode.Create refuses a path that already exists, so the served file has to
            // go first.
            File.Delete(ServedDataset(brochure));
            // The archive is written out when this block ends, before the second start asks for
            // it.
            using var zip = ZipFile.Open(ServedDataset(brochure), ZipArchiveMode.Create);
            zip.CreateEntry("page-1.png");
        }

        NameDatasetVersion("2025-09-01 10:00:00");
        var again = StartApp();
        var mark = again.Messages.Count;

        Assert.Equal([false], again.Download(Brochure(again)).Completed);

        Assert.Equal(kept, File.ReadAllBytes(local));
        Assert.Empty(PartFiles(again));
        var warning = Assert.Single(again.Warnings, w => w.Contains(brochure.database, StringComparison.Ordinal) && w.Contains("not a tracking dataset", StringComparison.Ordinal));
        Assert.Contains(expected, warning, StringComparison.Ordinal);
        // The warning has to name the dataset itself, not a ".part" file, and must not carry the
        // server's token.
        Assert.DoesNotContain(".part", warning, StringComparison.Ordinal);
        Assert.DoesNotContain(Server.Token, warning, StringComparison.Ordinal);
        Assert.True(again.Manager.ProjectNeedsDownload(Brochure(again)), "the new version never arrived, so the project still wants it");
        // Other files of the project may still finish, so only a finish line that ends in the
        // dataset's path counts as wrong.
        Assert.DoesNotContain(again.MessagesSince(mark), m => m.StartsWith("Download finished: ", StringComparison.Ordinal) && m.EndsWith(brochure.database, StringComparison.Ordinal));
    }

    [Fact]
    public void delete_then_download_replaces_a_damaged_dataset_on_the_device()
    {
        var world = StartApp();
        var brochure = Brochure(world);
        var local = world.DataFile(brochure.database);
        world.Download(brochure);
        // The catalogue still names the same version, the case in which the first test sees the
        // file skipped, so the cache is deleted before downloading again.
        File.WriteAllBytes(local, new byte[4096]);

        world.Manager.deleteProjectCache(brochure);
        Assert.Equal([true], world.Download(brochure).Completed);

        Assert.Equal(File.ReadAllBytes(ServedDataset(brochure)), File.ReadAllBytes(local));
        Assert.NotNull(TrackingDataset.Load(local));
    }
}
