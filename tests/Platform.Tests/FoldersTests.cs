/*
 * Checks how the application's data, cache and shipped-asset folders are worked out, either from
 * environment variables or from one root folder. The environment is passed in as a lookup
 * function, so the real variables are neither read nor changed. Only the root-folder test touches
 * the disk, under a unique temporary name.
 */
namespace VellumarAR.Platform.Tests;

public class FoldersTests
{
    [Theory]
    [InlineData("/home/u", null, null, "/home/u/.local/share/vellumar-ar", "/home/u/.cache/vellumar-ar")]
    [InlineData("/home/u", "/xdg/data", "/xdg/cache", "/xdg/data/vellumar-ar", "/xdg/cache/vellumar-ar")]
    [InlineData("/home/u", "relative/data", "", "/home/u/.local/share/vellumar-ar", "/home/u/.cache/vellumar-ar")]
    public void XdgFoldersWithFallbacks(string home, string? data, string? cache, string expectData, string expectCache)
    {
        // A null, empty or relative XDG value falls back to the default below HOME; only an
        // absolute path is taken over.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["XDG_CACHE_HOME"] = cache };
        var p = AppFolders.FromEnvironment(k => env.GetValueOrDefault(k), "/opt/vellumar");
        Assert.Equal(expectData, p.PersistentData);
        Assert.Equal(expectCache, p.TemporaryCache);
        Assert.Equal("/opt/vellumar/StreamingAssets", p.StreamingAssets);
    }

    [Fact]
    public void DataDirRootHoldsEverything()
    {
        var root = Path.Combine(Path.GetTempPath(), "vellumar-root-" + Guid.NewGuid().ToString("N"));
        try
        {
            var p = AppFolders.ForRoot(root, "/opt/vellumar");
            Assert.Equal((Path.Combine(root, "data"), Path.Combine(root, "cache")), (p.PersistentData, p.TemporaryCache));
            Assert.Equal("/opt/vellumar/StreamingAssets", p.StreamingAssets); // shipped assets stay with the installation

            // The same call now gives another answer: a StreamingAssets folder inside the root
            // wins over the installation's once it exists.
            Directory.CreateDirectory(Path.Combine(root, "StreamingAssets"));
            Assert.Equal(Path.Combine(root, "StreamingAssets"), AppFolders.ForRoot(root, "/opt/vellumar").StreamingAssets);
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
    }
}
