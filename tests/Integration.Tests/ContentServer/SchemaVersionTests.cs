/*
 * Checks how the content server treats the schema version of the store it starts on. A TestStore
 * gives direct SQL access beside the server, so a test can prepare a store or change it between
 * starts, and can count rows without going through the server. The cases are a store newer than
 * the server, which must be refused untouched, two older SQLite files, which must be upgraded with
 * their rows kept, and several nodes starting at once on an empty store.
 */
using System.Net;
using ContentServer.Data;
using ContentServer.Hosting;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class SchemaVersionTests
{
    private static readonly string s_Token = new('c', 32);

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task a_store_a_newer_server_upgraded_is_refused_with_both_versions_and_left_as_it_was(string kind)
    {
        var site = TestSite.Create();
        using var store = new TestStore(kind);
        try
        {
            // The host has its own block so that it has stopped before the version is changed
            // underneath it.
            await using (var host = await ContentServerHost.StartAsync(store.Options(site, s_Token)))
            {
                Assert.Equal(ContentDatabase.LatestSchemaVersion, host.Database.SchemaVersion);
                using var client = LiveServer.NewClient();
                // Leaves one row in hits, so that the end of the test can show that the refused
                // start did not touch the data.
                await client.PostAsync($"{host.ApiBaseUrl}/projects/hit?access_token={s_Token}", new FormUrlEncodedContent([new("projectid", "5")]));
            }

            // One above the latest is the smallest version that this server does not know.
            var newer = ContentDatabase.LatestSchemaVersion + 1;
            store.Execute($"UPDATE schema_version SET version = {newer}");

            var refused = await Assert.ThrowsAsync<SchemaTooNewException>(() => ContentServerHost.StartAsync(store.Options(site, s_Token)));

            Assert.Contains($"schema version {newer}", refused.Message);
            Assert.Contains($"versions up to {ContentDatabase.LatestSchemaVersion}", refused.Message);
            // The refused start must neither lower the number nor add a second version row, and
            // the hit from before must still be there.
            Assert.Equal(newer, store.Scalar("SELECT version FROM schema_version"));
            Assert.Equal(1, store.Scalar("SELECT COUNT(*) FROM schema_version"));
            Assert.Equal(1, store.Scalar("SELECT COUNT(*) FROM hits"));
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    [Fact]
    public async Task a_file_from_before_the_schema_had_a_number_takes_the_latest_and_keeps_its_rows()
    {
        var site = TestSite.Create();
        using var store = new TestStore(Stores.Sqlite);
        try
        {
            // This file has no schema_version table, no submission_id column in hits and no
            // release tables, so the server has to recognise an unnumbered file by its contents
            // and bring it up from there. One row in each table shows whether the data survives.
            store.Execute("""
                CREATE TABLE hits (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, projectid INTEGER NOT NULL,
                    platform TEXT, version TEXT, osfamily TEXT, os TEXT, deviceid TEXT);
                CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, kind TEXT NOT NULL,
                    name TEXT NOT NULL, parameter TEXT, timestamp TEXT, device TEXT);
                INSERT INTO hits (received_at, projectid, os) VALUES ('2025-01-01T00:00:00.0000000Z', 7, 'old');
                INSERT INTO analytics_events (received_at, kind, name) VALUES ('2025-01-01T00:00:00.0000000Z', 'screen', 'Catalogue');
                """);

            // Declared inside the try, so the host is disposed before the finally block deletes
            // its site folder.
            await using var host = await ContentServerHost.StartAsync(store.Options(site, s_Token));
            using var client = LiveServer.NewClient();
            // A new hit shows that the upgraded table can also be written, not just read.
            var response = await client.PostAsync($"{host.ApiBaseUrl}/projects/hit?access_token={s_Token}", new FormUrlEncodedContent([new("projectid", "8")]));

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(ContentDatabase.LatestSchemaVersion, host.Database.SchemaVersion);
            // Newest first: project 8 was posted just now, and 7 comes from the old file.
            Assert.Equal(new[] { 8, 7 }, host.Database.RecentHits(10).Select(h => h.ProjectId));
            // Index 1 is the old row, whose other columns must have come through the upgrade as
            // well.
            Assert.Equal("old", host.Database.RecentHits(10)[1].Os);
            Assert.Equal("Catalogue", Assert.Single(host.Database.RecentAnalyticsEvents(10)).Name);
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    [Fact]
    public async Task a_file_whose_release_tables_were_made_before_they_were_numbered_upgrades_and_keeps_its_releases()
    {
        var site = TestSite.Create();
        using var store = new TestStore(Stores.Sqlite);
        try
        {
            // The file as the server left it at schema version 2, with the release tables it made on the side.
            store.Execute("""
                CREATE TABLE hits (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, projectid INTEGER NOT NULL,
                    platform TEXT, version TEXT, osfamily TEXT, os TEXT, deviceid TEXT, submission_id TEXT);
                CREATE UNIQUE INDEX hits_submission_id ON hits (submission_id);
                CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, kind TEXT NOT NULL,
                    name TEXT NOT NULL, parameter TEXT, timestamp TEXT, device TEXT);
                CREATE TABLE analytics_batches (submission_id TEXT PRIMARY KEY, received_at TEXT NOT NULL);
                CREATE TABLE schema_version (version INTEGER NOT NULL);
                INSERT INTO schema_version (version) VALUES (2);
                CREATE TABLE IF NOT EXISTS releases (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, app TEXT NOT NULL,
                    app_id INTEGER NOT NULL, uploaded_at TEXT NOT NULL, archive_bytes INTEGER NOT NULL, files INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS current_releases (app TEXT PRIMARY KEY, release_id TEXT NOT NULL REFERENCES releases (id),
                    switched_at TEXT NOT NULL);
                INSERT INTO releases (id, app, app_id, uploaded_at, archive_bytes, files)
                    VALUES ('0123456789abcdef', 'nl.example.old', 4, '2026-01-01T00:00:00.0000000Z', 5000000000, 12);
                INSERT INTO current_releases VALUES ('nl.example.old', '0123456789abcdef', '2026-01-01T00:00:00.0000000Z');
                """);

            // The release tables already exist while the number still says 2, so the upgrade has
            // to cope with tables it would otherwise create itself.
            await using var host = await ContentServerHost.StartAsync(store.Options(site, s_Token));

            Assert.Equal(ContentDatabase.LatestSchemaVersion, host.Database.SchemaVersion);
            // The archive size of 5,000,000,000 is above 2,147,483,647, the largest 32-bit
            // integer, so it also shows that the size is read as a 64-bit number.
            Assert.Equal(new global::ContentServer.Releases.ReleaseRecord("0123456789abcdef", "nl.example.old", 4, "2026-01-01T00:00:00.0000000Z", 5_000_000_000, 12), Assert.Single(host.Releases.List()));
            // The pointer to the current release lives in a table of its own and has to survive
            // along with the release row.
            Assert.Equal("0123456789abcdef", host.Releases.Current()["nl.example.old"]);
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task nodes_starting_together_on_a_new_store_apply_the_schema_once_and_all_serve(string kind)
    {
        var site = TestSite.Create();
        using var store = new TestStore(kind);
        // Declared outside the try so that the finally block can reach the hosts.
        var hosts = new List<ContentServerHost>();
        try
        {
            // Task.Run puts the starts on pool threads, so that they overlap even where a start
            // works synchronously before its first await. ToArray sets them going together.
            var starts = Enumerable.Range(0, 4).Select(_ => Task.Run(() => ContentServerHost.StartAsync(store.Options(site, s_Token)))).ToArray();
            hosts.AddRange(await Task.WhenAll(starts));

            using var client = LiveServer.NewClient();
            // One hit per node proves that the nodes which did not apply the schema can serve too,
            // and gives the four rows counted below.
            foreach (var host in hosts)
            {
                var response = await client.PostAsync($"{host.ApiBaseUrl}/projects/hit?access_token={s_Token}", new FormUrlEncodedContent([new("projectid", "3")]));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }

            Assert.Equal(ContentDatabase.LatestSchemaVersion, store.Scalar("SELECT version FROM schema_version"));
            // Nodes that each applied the schema for themselves could leave more than one version
            // row.
            Assert.Equal(1, store.Scalar("SELECT COUNT(*) FROM schema_version"));
            Assert.Equal(4, store.Scalar("SELECT COUNT(*) FROM hits"));
        }
        finally
        {
            // The hosts are stopped before their site folder is deleted.
            foreach (var host in hosts)
            {
                await host.DisposeAsync();
            }

            TestSite.Delete(site);
        }
    }
}
