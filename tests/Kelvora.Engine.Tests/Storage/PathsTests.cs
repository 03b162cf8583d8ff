/*
 * Checks the path helpers as plain text operations: joining, normalizing and splitting. They
 * accept both kinds of slash and return forward ones, and no file needs to exist.
 */
using Kelvora.Engine.Storage;

namespace Kelvora.Engine.Tests.Storage;

public class PathsTests
{
    /// <summary>
    /// A slash already on either side is not doubled, and the root "/" stays a root. An empty side
    /// adds no slash, so joining it cannot turn a relative path into an absolute one.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "/b", "a/b")]
    [InlineData("/", "b", "/b")]
    [InlineData("a\\x", "b\\c.txt", "a/x/b/c.txt")]
    [InlineData("", "b", "b")]
    [InlineData("a", "", "a")]
    public void Combine_joins_with_exactly_one_slash(string first, string second, string expected) =>
        Assert.Equal(expected, Paths.Combine(first, second));

    /// <summary>
    /// All trailing slashes go, except where the slash is the root itself: "/" would become empty,
    /// and "C:" without its slash no longer means the root of the drive.
    /// </summary>
    [Theory]
    [InlineData("C:\\Users\\me\\data\\", "C:/Users/me/data")]
    [InlineData("/home/me/", "/home/me")]
    [InlineData("/home/me//", "/home/me")]
    [InlineData("/", "/")]
    [InlineData("C:/", "C:/")]
    [InlineData("", "")]
    public void Normalize_uses_forward_slashes_without_a_trailing_one(string path, string expected) =>
        Assert.Equal(expected, Paths.Normalize(path));

    /// <summary>
    /// The extension starts at the last dot of the file name, so chair.v2.glb keeps ".v2" in its
    /// name and the dot in "dir.d" does not count. A path ending in a slash has an empty file name,
    /// and a file in the root has "/" as its directory.
    /// </summary>
    [Theory]
    [InlineData("models/chair.glb", "chair.glb", "chair", ".glb", "models")]
    [InlineData("/data/models/chair.v2.glb", "chair.v2.glb", "chair.v2", ".glb", "/data/models")]
    [InlineData("models\\chair.glb", "chair.glb", "chair", ".glb", "models")]
    [InlineData("README", "README", "README", "", "")]
    [InlineData("cache/", "", "", "", "cache")]
    [InlineData("/settings.json", "settings.json", "settings", ".json", "/")]
    [InlineData("dir.d/file", "file", "file", "", "dir.d")]
    public void Splits_a_path_into_its_parts(string path, string fileName, string withoutExtension, string extension, string directory)
    {
        Assert.Equal(fileName, Paths.FileName(path));
        Assert.Equal(withoutExtension, Paths.FileNameWithoutExtension(path));
        Assert.Equal(extension, Paths.Extension(path));
        Assert.Equal(directory, Paths.Directory(path));
    }
}
