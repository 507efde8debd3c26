/*
 * Feeds many broken variants of one good archive to ContentBundle and accepts two outcomes: it
 * loads, or it throws ContentException with the usual prefix. Other exceptions escape the catch
 * and fail the test.
 */
using Engine.Bundles;
using Engine.Serialization;
using Engine.Tests.Support;

namespace Engine.Tests.Bundles;

public class DamagedBundleTests
{
    [Fact]
    public void a_bundle_cut_short_or_with_damaged_bytes_is_refused_as_content_never_with_another_exception()
    {
        var whole = BrochureBundle.Create().ToBytes();
        var damaged = new List<byte[]>();
        for (var length = 0; length < whole.Length; length += 7)
        {
            damaged.Add(whole[..length]);
        }

        for (var at = 0; at < whole.Length; at += 5)
        {
            var copy = (byte[])whole.Clone();
            // XOR with a nonzero value always changes the byte, so no copy equals the good
            // archive.
            copy[at] ^= 0x5A;
            damaged.Add(copy);
        }

        foreach (var bytes in damaged)
        {
            using var engine = TestEngine.WithScene();
            try
            {
                // Damage may hit a byte that does not matter, so a successful load is allowed.
                ContentBundle.LoadFromBytes(engine.Context, bytes, "damaged").Unload(true);
            }
            catch (ContentException ex)
            {
                Assert.StartsWith("Bundle damaged cannot be loaded: ", ex.Message);
            }
        }
    }
}
