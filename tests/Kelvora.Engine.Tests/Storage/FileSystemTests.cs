/*
 * Checks listing, creating and deleting folders on a real temporary folder. Tests that list files
 * share a small tree from CreateTree, and each disposes of its own TempFolder. Missing folders are
 * an ordinary case here, not an error.
 */
using Kelvora.Engine.Storage;

namespace Kelvora.Engine.Tests.Storage;

public class FileSystemTests
{
    [Fact]
    public void Lists_files_directly_in_a_folder_sorted_ordinally()
    {
        using var folder = CreateTree();

        var files = FileSystem.ListFiles(folder.Path);

        // Ordinal order puts upper case before lower case, so B.txt precedes a.txt. Files under
        // "sub" must not show up.
        Assert.Equal([folder.File("B.txt"), folder.File("a.txt"), folder.File("b.txt")], files);
    }

    [Fact]
    public void Lists_files_of_all_subfolders_sorted_ordinally_with_forward_slashes()
    {
        using var folder = CreateTree();

        var files = FileSystem.ListFilesRecursive(folder.Path);

        // The whole path is the sort key, not the depth: sub/deeper/z.bin precedes sub/y.bin
        // because "d" sorts before "y".
        Assert.Equal(
            [folder.File("B.txt"), folder.File("a.txt"), folder.File("b.txt"), folder.File("sub/deeper/z.bin"), folder.File("sub/y.bin")],
            files);
        Assert.All(files, file => Assert.DoesNotContain('\\', file));
    }

    [Fact]
    public void Listing_a_missing_folder_gives_no_files()
    {
        using var folder = new TempFolder();

        Assert.Empty(FileSystem.ListFiles(folder.File("missing")));
        Assert.Empty(FileSystem.ListFilesRecursive(folder.File("missing")));
    }

    [Fact]
    public void Creates_a_folder_with_its_parents_and_deletes_it_with_its_content()
    {
        using var folder = new TempFolder();
        var nested = folder.File("cache/models/chairs");

        FileSystem.CreateFolder(nested);
        // Creating an existing folder and, below, deleting a missing one must both pass without an
        // exception.
        FileSystem.CreateFolder(nested);
        File.WriteAllText(Paths.Combine(nested, "chair.glb"), "x");
        FileSystem.DeleteFolder(folder.File("cache"));
        FileSystem.DeleteFolder(folder.File("cache"));

        Assert.False(Directory.Exists(folder.File("cache")));
        Assert.True(Directory.Exists(folder.Path));
    }

    /// <summary>
    /// Writes the files out of order, so a listing cannot pass by returning them as created. The
    /// caller owns the returned folder and must dispose of it.
    /// </summary>
    private static TempFolder CreateTree()
    {
        var folder = new TempFolder();
        foreach (var file in new[] { "b.txt", "a.txt", "B.txt", "sub/y.bin", "sub/deeper/z.bin" })
        {
            folder.Write(file, file);
        }

        return folder;
    }
}
