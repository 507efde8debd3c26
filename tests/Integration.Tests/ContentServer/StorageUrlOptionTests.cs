using ContentServer.Hosting;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class StorageUrlOptionTests
{
    [Theory]
    [InlineData("https://cdn.example.org/storage")]
    [InlineData("ftp://127.0.0.1/storage")]
    [InlineData("127.0.0.1:8081/storage")]
    [InlineData("http://user:secret@127.0.0.1:8081/storage")]
    [InlineData("http://127.0.0.1:8081/storage?v=1")]
    public async Task a_storage_address_the_viewer_cannot_use_stops_the_start_with_the_reason(string url)
    {
        var site = TestSite.Create();
        try
        {
            var refused = await Assert.ThrowsAsync<ArgumentException>(() =>
                ContentServerHost.StartAsync(new ContentServerOptions { SiteDirectory = site, AccessToken = new string('d', 32), StorageUrl = url }));

            Assert.Contains("plain http:// address", refused.Message);
        }
        finally
        {
            TestSite.Delete(site);
        }
    }
}
