/*
 * Checks how pictures are saved into a folder and how the user's pictures folder is chosen. The
 * save tests pass small one-colour textures to a FolderGallery and judge the outcome by the files
 * on disk as well as by the returned result. The lookup test gives PicturesFolder a dictionary in
 * place of the real environment, so the machine's own settings play no part. Every case works
 * under its own temporary folder, which Dispose deletes.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Storage;

namespace Kelvora.App.Tests.Screenshot;

public sealed class GalleryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-gallery").FullName;

    [Fact]
    public async Task Saves_racing_for_one_name_each_keep_their_picture_and_leave_nothing_half_written()
    {
        var gallery = new FolderGallery(Path.Combine(_root, "Pictures"));
        // Red carries the index: picture 3 has red 0.5, and 0.5 × 6 rounds back to 3 even after
        // JPEG loss. An overwritten picture would show up below as a duplicate and a gap.
        var pictures = Enumerable.Range(0, 6).Select(i => Picture(new Kelvora.Engine.Mathematics.Color(i / 6f, 0.5f, 0.2f))).ToList();

        var saves = await Task.WhenAll(pictures.Select(p => gallery.SaveImageAsync(p, "Album", "Shot.jpg")));

        Assert.All(saves, s => Assert.Equal(GalleryPermission.Granted, s.Permission));
        string album = Path.Combine(_root, "Pictures", "Album");
        // The listing covers the whole album, so a leftover temporary file would fail it too.
        // Ordinal order puts "Shot.jpg" first because '.' sorts before '_'.
        Assert.Equal(["Shot.jpg", "Shot_2.jpg", "Shot_3.jpg", "Shot_4.jpg", "Shot_5.jpg", "Shot_6.jpg"],
            Directory.GetFiles(album).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Each file holds the picture its own save was given.
        var reds = saves.Select(s => { var t = new Texture2D(1, 1); t.LoadImage(File.ReadAllBytes(s.Path!)); return MathF.Round(t.GetPixel(4, 4).R * 6f); });
        Assert.Equal([0f, 1f, 2f, 3f, 4f, 5f], reds.Order());
    }

    [Theory]
    [InlineData("shot.jpg", true)]
    [InlineData("shot.JPEG", true)]
    [InlineData("shot.png", false)]
    public async Task The_name_chooses_the_format(string name, bool jpeg)
    {
        var save = await new FolderGallery(_root).SaveImageAsync(Picture(new Kelvora.Engine.Mathematics.Color(1f, 0f, 0f)), "", name);
        var bytes = File.ReadAllBytes(save.Path!);
        // A JPEG starts with the bytes FF D8. The PNG row only shows that the file is not a JPEG.
        Assert.Equal(jpeg, bytes[0] == 0xFF && bytes[1] == 0xD8);
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_refuses_the_save()
    {
        // A plain file stands where the folder should be, so no album can be created beneath it,
        // whatever rights the test runs with.
        string notAFolder = Path.Combine(_root, "file");
        File.WriteAllText(notAFolder, "");
        var gallery = new FolderGallery(notAFolder);

        var save = await gallery.SaveImageAsync(Picture(new Kelvora.Engine.Mathematics.Color(0f, 0f, 1f)), "Album", "Shot.jpg");

        // The refusal comes back as a value with no path, not as an exception, and the last saved
        // path stays empty.
        Assert.Equal(new GallerySave(GalleryPermission.Denied, null), save);
        Assert.Equal("", gallery.LastSavePath);
    }

    /// <summary>
    /// A single flat colour keeps JPEG loss small, so any pixel can be sampled to identify the
    /// picture.
    /// </summary>
    private static Texture2D Picture(Kelvora.Engine.Mathematics.Color color)
    {
        var texture = new Texture2D(16, 8, TextureFormat.RGB24);
        texture.SetPixels(Enumerable.Repeat(color, 16 * 8).ToArray());
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// An absolute variable wins outright; an empty or relative one falls through to the user-dirs
    /// line. There, $HOME is expanded and a trailing slash dropped. A line naming home itself, or a
    /// relative path without quotes, counts as no answer and gives Pictures under home.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Folders => new()
    {
        // variable, user-dirs line, XDG_CONFIG_HOME, expected (under /home/ann)
        { "/data/pics", "XDG_PICTURES_DIR=\"$HOME/Images\"", null, "/data/pics" },
        { "", "XDG_PICTURES_DIR=\"$HOME/Images\"", null, "/home/ann/Images" },
        { "relative/pics", "# a comment\nXDG_PICTURES_DIR=\"/srv/photos/\"", null, "/srv/photos" },
        { "", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "cfg", "/home/ann/Bilder" },
        { "", "XDG_PICTURES_DIR=\"$HOME/\"", null, "/home/ann/Pictures" },
        { "", "XDG_PICTURES_DIR=Images", null, "/home/ann/Pictures" },
        { "", null, null, "/home/ann/Pictures" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_pictures_folder_comes_from_the_variable_then_the_user_dirs_file_then_home(string variable, string? userDirs, string? configHome, string expected)
    {
        // configHome "cfg": the file sits in an XDG_CONFIG_HOME of its own rather than in ~/.config.
        string config = configHome is null ? Path.Combine(_root, ".config") : Path.Combine(_root, configHome);
        if (userDirs is not null)
        {
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, PicturesFolder.UserDirsFile), userDirs + "\n");
        }
        // HOME is only text to be expanded and is never created; the file that is read lies under
        // the test's root, where XDG_CONFIG_HOME points.
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/ann",
            [PicturesFolder.Variable] = variable,
            ["XDG_CONFIG_HOME"] = config,
        };

        Assert.Equal(expected, PicturesFolder.Find(name => environment.GetValueOrDefault(name)));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
