using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Platform;

/// <summary>The gallery's answer to a save, as a phone's storage permission reads.</summary>
public enum GalleryPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}

/// <summary>How a save ended: the permission answer and, when it was written, the file's full path.</summary>
public readonly record struct GallerySave(GalleryPermission Permission, string? Path)
{
    public bool Saved => Permission == GalleryPermission.Granted && Path is not null;
}

/// <summary>
/// The device's picture gallery. A save encodes the picture (JPEG at quality 100 for a ".jpg" or ".jpeg" name,
/// PNG otherwise) and writes it into the album's folder away from the calling thread, so the frames go on.
/// </summary>
public interface IGallery
{
    /// <summary>The picture's pixels must stay as they are until the task ends.</summary>
    Task<GallerySave> SaveImageAsync(Texture2D picture, string album, string fileName);

    /// <summary>The full path of the last file written; "" before the first.</summary>
    string LastSavePath { get; }
}
