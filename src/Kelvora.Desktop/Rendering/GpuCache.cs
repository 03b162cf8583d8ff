/*
 * Keeps GL copies of engine meshes, textures and render targets, keyed by object identity, and
 * decides when each must be made, refreshed or freed. GetMesh and GetTexture compare what was
 * uploaded with the engine object's present state, upload again on a difference, and stamp the
 * entry with the current frame. EndFrame advances that frame counter and periodically sweeps out
 * stale entries. GetTarget differs in that its render targets go by size and are not aged out.
 * Every path calls GL, so the window's context must be current, also for Dispose.
 */
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using EngineMesh = Kelvora.Engine.Rendering.Mesh;
using EngineTexture2D = Kelvora.Engine.Rendering.Texture2D;
using EngineRenderTexture = Kelvora.Engine.Rendering.RenderTexture;

namespace Kelvora.Desktop.Rendering;

/// <summary>
/// GL copies of engine meshes and textures, made on first use and kept while they are drawn. A mesh is
/// uploaded again when its arrays were replaced (the usual way to change one), a texture when its version
/// moved. Entries unused for a while, or whose engine object is gone, are released.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    /// <summary>
    /// Counted in EndFrame calls, but tested just on every 60th. An entry last used at frame 30 is
    /// 570 frames old at the sweep of frame 600 and goes at 660.
    /// </summary>
    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Carries no last-used frame: GetTarget creates a blank image, so dropping an idle target
    /// would lose what had been drawn into it.
    /// </summary>
    private readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public int MeshUploads { get; private set; }

    /// <summary>GL meshes and textures made by every cache of the process, for benchmarks that count GPU work.</summary>
    internal static int ObjectsCreated;

    private sealed class MeshEntry
    {
        /// <summary>
        /// The very arrays that were uploaded, compared by reference. Holding them here also keeps
        /// them alive, so a new array can't be mistaken for an old one.
        /// </summary>
        public required object[] Signature;
        public required List<RlMesh>[] SubMeshes;
        public int LastUsed;
    }

    private sealed class TextureEntry
    {
        public RlTexture Texture;
        public int Version;
        public int LastUsed;
    }

    /// <summary>The GL pieces of one sub-mesh (empty when it has no triangles).</summary>
    public IReadOnlyList<RlMesh> GetMesh(EngineMesh mesh, int subMesh)
    {
        // Replacing an array changes the signature and triggers an upload; writing into the same
        // array leaves it equal, and the GL copy stays as it was.
        var signature = SignatureOf(mesh);
        if (!_meshes.TryGetValue(mesh, out var entry) || !SameSignature(entry.Signature, signature))
        {
            // A failed lookup leaves entry null; a non-null one here is outdated, and its GL
            // meshes must be freed before the dictionary drops the last reference to them.
            if (entry is not null) Release(entry);
            // One list per sub-mesh, since Split may yield several pieces for one. A change to any
            // sub-mesh rebuilds them all.
            var parts = new List<RlMesh>[mesh.SubMeshCount];
            for (int s = 0; s < parts.Length; s++)
                parts[s] = MeshUpload.Split(mesh, s).Select(MeshUpload.Upload).ToList();
            entry = new MeshEntry { Signature = signature, SubMeshes = parts };
            _meshes[mesh] = entry;
            // Both counters rise by one per mesh, however many pieces it was split into.
            MeshUploads++;
            ObjectsCreated++;
        }
        entry.LastUsed = _frame;
        return subMesh < entry.SubMeshes.Length ? entry.SubMeshes[subMesh] : [];
    }

    /// <summary>The GL texture of an engine texture; a render texture's is its colour target.</summary>
    public RlTexture GetTexture(Texture texture)
    {
        if (texture is EngineRenderTexture target) return GetTarget(target).Texture;
        // A null texture also lands here, so a material without an image draws with its plain
        // colour.
        if (texture is not EngineTexture2D image) return WhiteTexture;
        if (!_textures.TryGetValue(texture, out var entry))
        {
            entry = new TextureEntry { Texture = Upload(image), Version = image.Version };
            _textures[texture] = entry;
        }
        else if (entry.Version != image.Version)
        {
            // Equal size lets the pixels be overwritten under the same GL id. Otherwise the
            // texture is replaced and its id changes, so callers should ask again for each draw
            // rather than keep the returned value.
            if (entry.Texture.Width == image.Width && entry.Texture.Height == image.Height) UpdatePixels(entry.Texture, image);
            else
            {
                Raylib.UnloadTexture(entry.Texture);
                entry.Texture = Upload(image);
            }
            // Comes after the new pixels because mipmaps are computed from them.
            ApplySampling(entry.Texture, image);
            entry.Version = image.Version;
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    public RenderTexture2D GetTarget(EngineRenderTexture target)
    {
        // A size change, say 800×600 to 1024×600, falls through to a new blank target; the old
        // contents are not carried over.
        if (_targets.TryGetValue(target, out var rt) && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height) return rt;
        // When the lookup found nothing, rt is the default struct with Id 0 and there is nothing
        // to free.
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, target.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _targets[target] = rt;
        return rt;
    }

    /// <summary>
    /// Wraps raylib's own built-in texture. It is not entered in _textures, so neither the sweep
    /// nor Dispose unloads it.
    /// </summary>
    public static RlTexture WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Once a frame: releases what is gone or unused.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        // Walks a copy of the entries, because the loop removes from the dictionary.
        foreach (var (mesh, entry) in _meshes.ToList())
        {
            if (EngineObject.Exists(mesh) && _frame - entry.LastUsed < UnusedFramesBeforeRelease) continue;
            Release(entry);
            _meshes.Remove(mesh);
        }
        foreach (var (texture, entry) in _textures.ToList())
        {
            if (EngineObject.Exists(texture) && _frame - entry.LastUsed < UnusedFramesBeforeRelease) continue;
            Raylib.UnloadTexture(entry.Texture);
            _textures.Remove(texture);
        }
        foreach (var (target, rt) in _targets.ToList())
        {
            if (EngineObject.Exists(target)) continue;
            Raylib.UnloadRenderTexture(rt);
            _targets.Remove(target);
        }
    }

    private static object[] SignatureOf(EngineMesh mesh)
    {
        // Three vertex arrays, then one triangle array per sub-mesh: two sub-meshes give five
        // slots.
        var signature = new object[3 + mesh.SubMeshCount];
        signature[0] = mesh.Vertices;
        signature[1] = mesh.Normals;
        signature[2] = mesh.UV;
        for (int s = 0; s < mesh.SubMeshCount; s++) signature[3 + s] = mesh.GetTriangles(s);
        return signature;
    }

    private static bool SameSignature(object[] a, object[] b)
    {
        // Differing lengths mean the sub-mesh count changed.
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>
    /// Frees the GL side alone; the caller must remove or replace the dictionary entry, or the next
    /// draw would use deleted meshes.
    /// </summary>
    private static void Release(MeshEntry entry)
    {
        foreach (var list in entry.SubMeshes)
            foreach (var piece in list) Raylib.UnloadMesh(piece);
    }

    private static unsafe RlTexture Upload(EngineTexture2D image)
    {
        // Rows go up bottom first, so texture coordinate (0, 0) is the image's bottom-left, as in the engine.
        uint id;
        // The array is pinned just for the call, during which GL copies the pixels. One mip level
        // is loaded; ApplySampling generates the others when wanted.
        fixed (byte* pixels = image.RawPixels)
            id = Rlgl.LoadTexture(pixels, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new RlTexture { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        ObjectsCreated++;
        ApplySampling(texture, image);
        image.Uploaded();
        return texture;
    }

    /// <summary>
    /// Needs a texture of the image's exact size, which GetTexture checks first.
    /// </summary>
    private static unsafe void UpdatePixels(RlTexture texture, EngineTexture2D image)
    {
        fixed (byte* pixels = image.RawPixels) Raylib.UpdateTexture(texture, pixels);
        image.Uploaded();
    }

    private static void ApplySampling(RlTexture texture, EngineTexture2D image)
    {
        if (image.MipChain || image.FilterMode == FilterMode.Trilinear)
        {
            // Must precede the filter: it writes the mip count into this local copy of the struct,
            // and SetTextureFilter reads that count to choose a mipmapped filter.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(texture, image.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(texture, image.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    /// <summary>
    /// Clearing the dictionaries keeps a second call from freeing the same GL ids again.
    /// </summary>
    public void Dispose()
    {
        foreach (var entry in _meshes.Values) Release(entry);
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.Texture);
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
