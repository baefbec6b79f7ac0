/*
 * Checks how AppPaths turns content names into paths, reads content files and picks the default
 * data folder. The constructor builds a temporary tree with a content root, one level file and a
 * sibling folder for each test, and Dispose removes it through TempFolder.
 */
using Steelbay.Engine.Platform;

namespace Steelbay.Engine.Tests.Platform;

public sealed class AppPathsTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly AppPaths paths;

    public AppPathsTests()
    {
        paths = new AppPaths(folder.File("data"), folder.File("Content"));
        Directory.CreateDirectory(folder.File("Content/Levels"));
        File.WriteAllText(folder.File("Content/Levels/arena.json"), "{\"name\":\"Dock\"}");
        // The sibling's name begins with the root's name, so a check that only compares string
        // prefixes would let it through.
        Directory.CreateDirectory(folder.File("Content-other"));
        File.WriteAllText(folder.File("Content-other/secret.txt"), "not content");
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Content_names_resolve_under_the_root_and_missing_files_read_as_null()
    {
        Assert.True(Directory.Exists(paths.PersistentDataPath));
        Assert.Equal(folder.File("Content/Levels/arena.json"), paths.ContentPath("Levels/arena.json"));
        // Backslashes separate folders too, and ".." is fine while the result stays inside; the
        // folder "x" does not exist.
        Assert.Equal(folder.File("Content/Levels/arena.json"), paths.ContentPath("Levels\\x\\..\\arena.json"));

        Assert.Equal("{\"name\":\"Dock\"}", paths.ReadContentText("Levels/arena.json"));
        Assert.Equal("{\"name\":\"Dock\"}"u8.ToArray(), paths.ReadContentBytes("Levels/arena.json"));
        Assert.Null(paths.ReadContentText("Levels/missing.json"));
        // A folder is not a readable file, so it gives null as well.
        Assert.Null(paths.ReadContentBytes("Levels"));
    }

    /// <summary>
    /// "Levels/.." resolves to the root itself and is refused like the names that leave it, the
    /// rooted ones and the blank ones.
    /// </summary>
    [Theory]
    [InlineData("../data/x")]
    [InlineData("Levels/../../Content-other/secret.txt")]
    [InlineData("../Content-other/secret.txt")]
    [InlineData("..\\Content-other\\secret.txt")]
    [InlineData("Levels/..")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("")]
    [InlineData("  ")]
    public void Names_that_leave_the_content_folder_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => paths.ContentPath(name));
        Assert.Throws<ArgumentException>(() => paths.ReadContentText(name));
    }

    /// <summary>
    /// Only an absolute value is used; null, empty and relative ones fall back to the home folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/Steelbay")]
    [InlineData(null, "/home/pilot/.local/share/Steelbay")]
    [InlineData("", "/home/pilot/.local/share/Steelbay")]
    [InlineData("relative/data", "/home/pilot/.local/share/Steelbay")]
    public void The_default_data_folder_follows_xdg(string? xdgDataHome, string expected)
    {
        Assert.Equal(expected, AppPaths.DefaultPersistentDataPath(xdgDataHome, "/home/pilot"));
    }
}
