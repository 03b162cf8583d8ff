using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.Assets;

/// <summary>The asynchronous load of an archive file: done once the archive, or the reason it failed, is known.</summary>
public sealed class AssetArchiveRequest : IWait
{
    public bool IsDone { get; private set; }

    /// <summary>The archive, or null when the file is missing, not an archive, or damaged.</summary>
    public AssetArchive? Archive { get; private set; }

    /// <summary>Why <see cref="Archive"/> is null; empty on success.</summary>
    public string Error { get; private set; } = "";

    internal void Complete(AssetArchive? archive, string error)
    {
        Archive = archive;
        Error = error;
        IsDone = true;
    }
}

/// <summary>The asynchronous load of one asset.</summary>
public sealed class AssetRequest : IWait
{
    public bool IsDone { get; private set; }

    /// <summary>The asset, or null when it is missing, of another kind, or broken.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Why <see cref="Asset"/> is null; empty on success.</summary>
    public string Error { get; private set; } = "";

    internal void Complete(EngineObject? asset, string error)
    {
        Asset = asset;
        Error = error;
        IsDone = true;
    }
}
