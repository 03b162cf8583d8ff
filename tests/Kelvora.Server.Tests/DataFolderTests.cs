/*
 * Checks that DataFolder turns a stored name into a path only if the name has the expected form,
 * and throws ArgumentException otherwise.
 */
using Kelvora.Server.Hosting;

namespace Kelvora.Server.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-folder-test-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Covers climbing and absolute paths, a well-formed name followed by a climb, one in a
    /// subfolder, an ordinary file name and an empty one.
    /// </summary>
    [Theory]
    [InlineData("../kelvora.db")]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("0123456789abcdef0123456789abcdef.pkg/../../kelvora.db")]
    [InlineData("sub/0123456789abcdef0123456789abcdef.pkg")]
    [InlineData("Canape.zip")]
    [InlineData("")]
    public void Only_names_the_server_chose_resolve_and_only_inside_their_folder(string name)
    {
        var folder = new DataFolder(_root);

        Assert.Throws<ArgumentException>(() => folder.PackagePath(name));
        Assert.Throws<ArgumentException>(() => folder.LogPath(name));
    }

    [Fact]
    public void A_server_chosen_name_resolves_directly_in_its_folder()
    {
        var folder = new DataFolder(_root);

        // The accepted form here is 32 hexadecimal digits and ".pkg", placed directly under
        // "packages".
        Assert.Equal(Path.Combine(_root, "packages", "0123456789abcdef0123456789abcdef.pkg"), folder.PackagePath("0123456789abcdef0123456789abcdef.pkg"));
    }
}
