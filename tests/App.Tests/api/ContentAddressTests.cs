using ApiManagement;
using AppRecord = ApiManagement.App;

namespace App.Tests.Api;

public class ContentAddressTests
{
    /// <summary>
    /// The folder must bring its own trailing slash: "releases/12" gives "releases/12Android",
    /// while "v3_" can serve as a bare prefix.
    /// </summary>
    [Theory]
    [InlineData("releases/12/", "http://cdn.test/storage/releases/12/Android/brochure")]
    [InlineData("releases/12", "http://cdn.test/storage/releases/12Android/brochure")]
    [InlineData("", "http://cdn.test/storage/Android/brochure")]
    [InlineData("v3_", "http://cdn.test/storage/v3_Android/brochure")]
    public void A_bundle_address_joins_folder_and_platform_with_nothing_in_between(string folder, string expected)
    {
        var app = new AppRecord { bucketname = "cdn.test/storage", content = new Content { folder = folder } };

        Assert.Equal(expected, ContentAddress.Bundle(app, "Android", "brochure"));
    }

    [Fact]
    public void A_bundle_address_of_an_app_without_a_release_has_an_empty_folder()
    {
        var app = new AppRecord { bucketname = "cdn.test", content = null! };

        Assert.Equal("http://cdn.test/Android/Android", ContentAddress.Bundle(app, "Android", "Android"));
    }

    /// <summary>
    /// The release folder is set but must not show up in the result, and the space in "a b.dat"
    /// stays unescaped.
    /// </summary>
    [Theory]
    [InlineData("images/spring.png", "http://cdn.test/storage/images/spring.png")]
    [InlineData("files/a b.dat", "http://cdn.test/storage/files/a b.dat")]
    public void A_file_address_is_the_bucket_and_the_relative_path(string relative, string expected)
    {
        var app = new AppRecord { bucketname = "cdn.test/storage", content = new Content { folder = "releases/12/" } };

        Assert.Equal(expected, ContentAddress.File(app, relative));
    }
}
