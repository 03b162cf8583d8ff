/*
 * Turns the engine's cameras into raylib draw calls. RenderFrame installs the engine's render and
 * blit hooks, then passes each camera to RenderCamera, which also serves render requests the
 * engine makes itself. For one camera, DrawView sets the GL state, Collect sorts the visible
 * renderers into three lists, and those lists are drawn before image effects carry the picture to
 * its target. The lists, the raylib material and the remembered cull face are shared and rewritten
 * for every camera, so one view must finish before another starts. Dispose must run while raylib's
 * window is still open.
 */
using System.Numerics;
using Kelvora.Desktop.Text;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Raylib_cs;
using EngineShader = Kelvora.Engine.Rendering.Shader;
using EngineMaterial = Kelvora.Engine.Rendering.Material;
using EngineRenderTexture = Kelvora.Engine.Rendering.RenderTexture;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using EngineColor = Kelvora.Engine.Mathematics.Color;

namespace Kelvora.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras: each enabled camera by depth into its viewport or target texture, with its clear
/// flags and culling mask, opaque meshes first and then the transparent ones far to near, then lines, 3D text
/// and sprites, then the camera's image effects.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly LitShader _lit = new();
    private readonly WorldQuads _quads;
    private readonly ImageEffects _effects;
    private readonly List<DrawItem> _opaque = [];
    private readonly List<DrawItem> _transparent = [];
    /// <summary>
    /// Renderers that are neither mesh nor skinned mesh; WorldQuads draws them after the meshes.
    /// </summary>
    private readonly List<Renderer> _overlays = [];
    private readonly List<Light> _lights = [];
    /// <summary>
    /// The cull face last given to GL during the current view, 0 or 1; -1 means unknown, so the
    /// next mesh sets it whatever it needs.
    /// </summary>
    private int _cullFace = -1;
    /// <summary>
    /// One raylib material reused for all meshes: DrawMeshItem overwrites its colour, texture and
    /// shader before each draw.
    /// </summary>
    private RlMaterial _material;
    /// <summary>
    /// The size of the last RenderFrame, used for cameras without a target texture, including those
    /// rendered on request between frames.
    /// </summary>
    private int _screenWidth, _screenHeight;

    /// <summary>
    /// Needs an open raylib window, since the shaders compile and the default material loads here.
    /// </summary>
    public SceneRenderer(FontLibrary fonts)
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.Program;
        _quads = new WorldQuads(_cache, fonts);
        _effects = new ImageEffects(_cache);
    }

    internal GpuCache Cache => _cache;

    /// <summary>Draw calls issued in the last frame, for benchmarks and tests.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// One draw of one piece of a submesh. Distance is squared, which sorts the same as the true
    /// distance and saves a root.
    /// </summary>
    private readonly record struct DrawItem(Renderer Renderer, Raylib_cs.Mesh Piece, EngineMaterial Material, int Queue, float Distance);

    /// <summary>Draws every enabled camera of the calling thread's world; also answers the engine's render and blit requests.</summary>
    public void RenderFrame(int screenWidth, int screenHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        DrawCalls = 0;
        // Both hooks are static, so the renderer that last began a frame answers the requests.
        Camera.RenderRequested = RenderCamera;
        Graphics.BlitRequested = _effects.Blit;
        // Cameras are drawn in the order AllCameras gives them; no sorting happens here.
        foreach (var camera in Camera.AllCameras) RenderCamera(camera, null);
    }

    /// <summary>Releases what the engine no longer uses; call once a frame.</summary>
    public void EndFrame() => _cache.EndFrame();

    /// <summary>
    /// Draws one camera, with every material's shader swapped for the replacement if one is given.
    /// Does nothing when the thread has no current world.
    /// </summary>
    public void RenderCamera(Camera camera, EngineShader? replacement)
    {
        if (!World.TryGetCurrent(out var world)) return;
        // The list is a snapshot: an effect switched on or off by one of the hooks below still
        // counts as it did here for this render.
        var effects = camera.SceneObject.GetComponents<CameraEffect>().Where(e => e.IsActiveAndEnabled).ToList();
        // These hooks run before the target is read and before Collect fills the shared lists, so
        // they can still move the camera, and a nested render they request finishes before this
        // one needs the lists.
        foreach (var effect in effects) effect.RunPreCull();
        foreach (var effect in effects) effect.RunPreRender();

        var imageEffects = effects.Where(ImageEffects.HasImageHook).ToList();
        var finalTarget = camera.TargetTexture;
        int targetWidth = finalTarget?.Width ?? _screenWidth, targetHeight = finalTarget?.Height ?? _screenHeight;
        // With image hooks the camera draws into an intermediate image as large as its target,
        // because the hooks need a texture to read from; otherwise it draws straight to the target
        // or the screen.
        var drawTarget = imageEffects.Count > 0 ? _effects.Source(camera, targetWidth, targetHeight) : finalTarget;

        var pixelRect = camera.PixelRect;
        var viewport = ToViewport(pixelRect, targetWidth, targetHeight);
        // An empty viewport skips only the drawing; image effects and post-render hooks still run.
        if (viewport.Width > 0 && viewport.Height > 0)
        {
            if (drawTarget is not null) Raylib.BeginTextureMode(_cache.GetTarget(drawTarget));
            DrawView(world, camera, replacement, viewport, targetWidth, targetHeight);
            if (drawTarget is not null)
            {
                Raylib.EndTextureMode();
                ReadBack(drawTarget);
            }
        }

        if (imageEffects.Count > 0) _effects.Run(camera, imageEffects, drawTarget!, finalTarget, pixelRect);
        foreach (var effect in effects) effect.RunPostRender();
    }

    /// <summary>
    /// Draws one view into the target already bound by the caller. It leaves raylib's matrices,
    /// full viewport and depth state as 2D drawing expects them, since blits and later drawing
    /// follow.
    /// </summary>
    private void DrawView(World world, Camera camera, EngineShader? replacement, (int X, int Y, int Width, int Height) viewport, int targetWidth, int targetHeight)
    {
        // raylib batches its draws, so pending ones must go out now or they would land in the new
        // viewport with the new matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Clear(camera, viewport);

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlMatrices.Projection(camera)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(GlMatrices.View(camera)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Other code may have changed GL's cull face since the last view, and the end of this
        // method does so without recording it.
        _cullFace = -1;

        var eye = camera.Transform.Position;
        Collect(world, camera, replacement, eye);
        // Must come before any mesh is drawn: it picks the lit program that DrawMeshItem then
        // reads. The camera's forward direction serves as the headlight when the world has no
        // lights.
        _lit.SetLights(Lights(world), camera.Transform.Forward);

        foreach (var item in _opaque) DrawMeshItem(item, replacement, camera.InvertCulling);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Transparent surfaces still test against the opaque depth but do not write their own, so
        // one does not hide another drawn after it.
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent) DrawMeshItem(item, replacement, camera.InvertCulling);
        // Quads are seen from both sides.
        Rlgl.DisableBackfaceCulling();
        foreach (var renderer in _overlays) _quads.Draw(renderer, camera, replacement);
        Rlgl.DrawRenderBatchActive();
        DrawCalls += _overlays.Count;

        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    private static void Clear(Camera camera, (int X, int Y, int Width, int Height) viewport)
    {
        uint mask = camera.ClearFlags switch
        {
            CameraClearFlags.Skybox or CameraClearFlags.SolidColor => Gl.ColorBufferBit | Gl.DepthBufferBit,
            CameraClearFlags.Depth => Gl.DepthBufferBit,
            _ => 0u,
        };
        if (mask == 0) return;
        var c = camera.BackgroundColor;
        // A skybox is not drawn here: its camera clears to its background colour, as an opaque sky would.
        float alpha = camera.ClearFlags == CameraClearFlags.Skybox ? 1f : c.A;
        Gl.ClearColor(c.R, c.G, c.B, alpha);
        // GL's clear ignores the viewport but obeys the scissor; without it a camera covering half
        // the screen would wipe the other half too.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Gl.Clear(mask);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Draws one piece with the matrices and lights DrawView has set. Under a replacement shader
    /// the item's material gives no colour, texture or tiling.
    /// </summary>
    private unsafe void DrawMeshItem(DrawItem item, EngineShader? replacement, bool invertCulling)
    {
        var shader = replacement ?? item.Material.Shader;
        // Inverted culling swaps the side: a shader that culls back faces culls front ones under
        // it, and one that culls front faces goes back to culling back ones.
        bool cullFront = shader.CullsFront != invertCulling;
        // Front faces wind clockwise on screen (the engine's convention survives the mirrored view), which GL
        // calls back faces: keeping our fronts means culling GL's "front" side.
        int cullFace = cullFront ? 1 : 0;
        // A state change costs a software renderer a revalidation at the next draw: only when it changes.
        if (cullFace != _cullFace) Rlgl.SetCullFace(_cullFace = cullFace);
        var color = replacement is null ? BaseColor(item.Material) : BaseColorOf(replacement);
        var texture = replacement is null ? item.Material.MainTexture : null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is null ? GpuCache.WhiteTexture : _cache.GetTexture(texture);
        var scale = replacement is null ? item.Material.MainTextureScale : Vector2.One;
        var offset = replacement is null ? item.Material.MainTextureOffset : Vector2.Zero;
        _lit.SetSurface(shader.IsLit, cullFront, scale, offset);
        // Assigned for each draw because the lit program changes with the lights of each view. It
        // must be the program SetSurface just wrote to, so both choose by IsLit.
        _material.Shader = shader.IsLit ? _lit.Program : _lit.UnlitProgram;
        Raylib.DrawMesh(item.Piece, _material, Matrix4x4.Transpose(item.Renderer.Transform.LocalToWorldMatrix));
        DrawCalls++;
    }

    /// <summary>The colour a material shows: its "_Color", or the first colour its shader declares (a plane's "_PlaneColor").</summary>
    internal static EngineColor BaseColor(EngineMaterial material)
    {
        // The material's own colour also serves when the shader declares no colour at all.
        if (material.Shader.HasProperty(EngineMaterial.ColorProperty) || !HasOtherColor(material.Shader, out var name)) return material.Color;
        return material.GetColor(name);
    }

    private static EngineColor BaseColorOf(EngineShader shader) =>
        shader.TryGetProperty(EngineMaterial.ColorProperty, out var p) && p.Kind == ShaderPropertyKind.Color ? p.DefaultColor : EngineColor.White;

    private static bool HasOtherColor(EngineShader shader, out string name)
    {
        foreach (var property in shader.Properties)
            if (property.Kind == ShaderPropertyKind.Color) { name = property.Name; return true; }
        name = "";
        return false;
    }

    private void Collect(World world, Camera camera, EngineShader? replacement, Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        _overlays.Clear();
        int mask = camera.CullingMask;
        // Only switched-on renderers are listed: hidden templates and inactive objects cost nothing here.
        var renderers = Renderer.ActiveIn(world);
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            // The layer is a bit number: layer 5 tests bit 32, so a mask of 32 shows only that
            // layer and a mask of 0 shows nothing.
            if ((mask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            switch (renderer)
            {
                case MeshRenderer:
                    // A missing filter gives a null mesh, which AddMesh ignores.
                    AddMesh(renderer, renderer.GetComponent<MeshFilter>()?.SharedMesh, replacement, eye);
                    break;
                case SkinnedMeshRenderer skinned:
                    AddMesh(renderer, skinned.SharedMesh, replacement, eye);
                    break;
                default:
                    _overlays.Add(renderer);
                    break;
            }
        }
        // Within a queue, near meshes go first so the depth test can reject what they hide;
        // transparent ones go far first so blending layers correctly. Squared distances 4 and 25
        // are drawn as 4, 25 here and as 25, 4 below.
        _opaque.Sort((a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance));
        _transparent.Sort((a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance));
        _overlays.Sort((a, b) => Vector3.DistanceSquared(b.Bounds.Center, eye).CompareTo(Vector3.DistanceSquared(a.Bounds.Center, eye)));
    }

    private void AddMesh(Renderer renderer, Kelvora.Engine.Rendering.Mesh? mesh, EngineShader? replacement, Vector3 eye)
    {
        if (!EngineObject.Exists(mesh) || mesh.VertexCount == 0) return;
        // Materials and submeshes pair up by index and the surplus of either is not drawn: three
        // materials on two submeshes give two.
        int count = Math.Min(renderer.MaterialCount, mesh.SubMeshCount);
        if (count == 0) return;
        // All submeshes share the distance of the renderer's centre, so they are not sorted by
        // depth among themselves.
        float distance = Vector3.DistanceSquared(renderer.Bounds.Center, eye);
        for (int s = 0; s < count; s++)
        {
            var material = renderer.GetSharedMaterial(s);
            if (!EngineObject.Exists(material)) continue;
            var shader = replacement ?? material.Shader;
            int queue = replacement is null ? material.RenderQueue : shader.RenderQueue;
            // Queue 2500 is still opaque and 2501 is transparent, even when the shader itself is
            // not marked transparent.
            bool transparent = shader.IsTransparent || queue > 2500;
            foreach (var piece in _cache.GetMesh(mesh, s))
                (transparent ? _transparent : _opaque).Add(new DrawItem(renderer, piece, material, queue, distance));
        }
    }

    /// <summary>
    /// Returns the shared list, valid until the next call. LitShader takes the first four: with
    /// three point lights listed before two directional ones, both directional lights and the first
    /// two point lights count.
    /// </summary>
    private List<Light> Lights(World world)
    {
        _lights.Clear();
        // Directional lights first: they matter most when only a few fit.
        foreach (var light in Light.ActiveIn(world)) if (light.Type == LightType.Directional) _lights.Add(light);
        foreach (var light in Light.ActiveIn(world)) if (light.Type != LightType.Directional) _lights.Add(light);
        return _lights;
    }

    /// <summary>A camera's pixel rectangle as a GL viewport (both count rows from the bottom).</summary>
    internal static (int X, int Y, int Width, int Height) ToViewport(Rect pixelRect, int targetWidth, int targetHeight)
    {
        // Edges are rounded rather than sizes, so neighbouring cameras meet without gap or
        // overlap: a 101 pixel target split at 50.5 gives 0 to 50 and 50 to 101, as Round takes
        // halves to the even number. Clamping keeps the area inside the target.
        int x0 = Math.Clamp((int)MathF.Round(pixelRect.XMin), 0, targetWidth), y0 = Math.Clamp((int)MathF.Round(pixelRect.YMin), 0, targetHeight);
        int x1 = Math.Clamp((int)MathF.Round(pixelRect.XMax), 0, targetWidth), y1 = Math.Clamp((int)MathF.Round(pixelRect.YMax), 0, targetHeight);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Fills the engine texture's pixel buffer when someone created it to read it.</summary>
    internal void ReadBack(EngineRenderTexture target)
    {
        // Reading back makes the CPU wait for the GPU, so targets without a pixel buffer skip it.
        if (!target.IsCreated()) return;
        var image = Raylib.LoadImageFromTexture(_cache.GetTarget(target).Texture);
        unsafe
        {
            // GL hands the rows bottom first, the engine's order.
            var bytes = new ReadOnlySpan<byte>(image.Data, target.Width * target.Height * 4);
            bytes.CopyTo(target.Pixels);
        }
        // The image is unmanaged memory that the garbage collector does not free, and the span
        // above is invalid after this.
        Raylib.UnloadImage(image);
        target.MarkChanged();
    }

    internal static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        // Clears a hook only if it is still this renderer's, so one that has since taken over
        // keeps its own.
        if (Camera.RenderRequested == RenderCamera) Camera.RenderRequested = null;
        if (Graphics.BlitRequested == _effects.Blit) Graphics.BlitRequested = null;
        _effects.Dispose();
        _lit.Dispose();
        _cache.Dispose();
        unsafe
        {
            // The material's shader is ours and freed above; only the maps array belongs to the material.
            Raylib.MemFree(_material.Maps);
        }
    }
}
