using System.Globalization;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Storage;

namespace Kelvora.Engine.Platform;

/// <summary>
/// A gallery in a folder of the file system (on a desktop, the user's pictures folder): an album is a sub-folder.
/// A picture never replaces another: when its name is taken it gets a counter ("name_2.jpg", "name_3.jpg", …),
/// and it appears under its name only once it is whole. A folder that cannot be written refuses the save.
/// </summary>
public sealed class FolderGallery(string root) : IGallery
{
    public const int JpegQuality = 100;

    private const int EncodedCapacity = 1 << 17;

    private volatile string _lastSavePath = "";

    public string Root { get; } = Paths.Normalize(root);

    public string LastSavePath => _lastSavePath;

    public Task<GallerySave> SaveImageAsync(Texture2D picture, string album, string fileName)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        return Task.Run(() => Save(picture, album, fileName));
    }

    private GallerySave Save(Texture2D picture, string album, string fileName)
    {
        string folder = string.IsNullOrEmpty(album) ? Root : Paths.Combine(Root, album);
        // The file is opened and its name taken while the picture is encoded: only the write and a rename wait for it.
        var reserving = Task.Run(() => Reserve(folder, fileName));
        bool saved = false;
        try
        {
            var encoded = Encode(picture, fileName);
            var reserved = reserving.GetAwaiter().GetResult();
            using (reserved.Part) reserved.Part.Write(encoded.Span);
            File.Move(reserved.PartPath, reserved.Path, overwrite: true);
            saved = true;
            _lastSavePath = reserved.Path;
            return new GallerySave(GalleryPermission.Granted, reserved.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The picture {fileName} could not be saved in {folder}: {e.Message}");
            return new GallerySave(GalleryPermission.Denied, null);
        }
        finally
        {
            if (!saved) Undo(reserving);
        }
    }

    private sealed record Reservation(FileStream Part, string PartPath, string Path);

    // The picture is written beside its name first, so it appears under its name only once it is whole.
    private static Reservation Reserve(string folder, string fileName)
    {
        Directory.CreateDirectory(folder);
        string partPath = Paths.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        var part = new FileStream(partPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            return new Reservation(part, partPath, TakeFreeName(folder, fileName));
        }
        catch
        {
            part.Dispose();
            TryDelete(partPath);
            throw;
        }
    }

    // A save that did not finish leaves neither its part file nor the name it took (a reservation that failed undid itself).
    private static void Undo(Task<Reservation> reserving)
    {
        try
        {
            reserving.Wait();
        }
        catch (AggregateException)
        {
            return;
        }
        var reserved = reserving.Result;
        reserved.Part.Dispose();
        TryDelete(reserved.PartPath);
        TryDelete(reserved.Path);
    }

    private static ReadOnlyMemory<byte> Encode(Texture2D picture, string fileName)
    {
        if (!ScreenFileFormat.IsJpeg(fileName)) return picture.EncodeToPNG();
        // The encoder hands over a few bytes at a time, which a file stream takes at a cost per call: the JPEG is made
        // in memory (tens or hundreds of kilobytes) and written in one go.
        var jpeg = new MemoryStream(EncodedCapacity);
        picture.EncodeToJPG(jpeg, JpegQuality);
        return jpeg.GetBuffer().AsMemory(0, (int)jpeg.Length);
    }

    // The name is taken with an exclusive create, which fails when it exists, so two saves racing for one name
    // both keep their picture; the whole file then replaces that empty placeholder at once.
    private static string TakeFreeName(string folder, string fileName)
    {
        string stem = Path.GetFileNameWithoutExtension(fileName), extension = Path.GetExtension(fileName);
        for (int counter = 1; ; counter++)
        {
            string name = counter == 1 ? fileName : string.Create(CultureInfo.InvariantCulture, $"{stem}_{counter}{extension}");
            string path = Paths.Combine(folder, name);
            try
            {
                new FileStream(path, FileMode.CreateNew, FileAccess.Write).Dispose();
                return path;
            }
            catch (IOException) when (File.Exists(path) || Directory.Exists(path))
            {
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
