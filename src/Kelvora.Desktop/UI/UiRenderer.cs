using System.Numerics;
using Kelvora.Desktop.Rendering;
using Kelvora.Desktop.Text;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using Raylib_cs;
using EngineColor = Kelvora.Engine.Mathematics.Color;
using EngineRect = Kelvora.Engine.Rendering.Rect;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.Desktop.UI;

/// <summary>
/// Draws the canvases over the scene: images, raw images and texts from their screen corners, colours
/// (with the canvas groups' alpha) and the masks' clip rectangles. World-space canvases are projected
/// through their camera and drawn first.
/// </summary>
public sealed class UiRenderer
{
    private readonly FontLibrary _fonts;
    private readonly GpuCache _cache;
    private EngineRect? _scissor;
    private int _width, _height;

    internal UiRenderer(FontLibrary fonts, GpuCache cache)
    {
        _fonts = fonts;
        _cache = cache;
    }

    private readonly AlphaMasks _masks = new();

    public int ElementsDrawn { get; private set; }

    public void Render(World world, int screenWidth, int screenHeight)
    {
        _width = screenWidth;
        _height = screenHeight;
        ElementsDrawn = 0;
        Rlgl.DrawRenderBatchActive();
        foreach (var canvas in Canvas.GetActiveCanvases(world))
        {
            if (IsBackdrop(canvas)) continue;
            var camera = canvas.IsScreenSpace ? null : canvas.WorldCamera;
            if (!canvas.IsScreenSpace && camera is not { IsActiveAndEnabled: true }) continue;
            foreach (var graphic in canvas.GetGraphics()) Draw(graphic, camera);
        }
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Draws the canvases that stand behind the scene, before the cameras: a camera-space canvas at its camera's
    /// far end (a live camera picture behind the 3D view). The camera then clears depth only.
    /// </summary>
    public void RenderBackdrops(World world, int screenWidth, int screenHeight)
    {
        _width = screenWidth;
        _height = screenHeight;
        foreach (var canvas in Canvas.GetActiveCanvases(world))
        {
            if (!IsBackdrop(canvas)) continue;
            foreach (var graphic in canvas.GetGraphics()) Draw(graphic, null);
        }
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
    }

    private static bool IsBackdrop(Canvas canvas) => canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera is { IsActiveAndEnabled: true };

    private void Draw(Graphic graphic, Camera? camera)
    {
        if (graphic.RectTransform is not { } rect) return;
        var color = graphic.GetEffectiveColor();
        if (graphic.Material is { } material) color *= material.Color;
        if (color.A <= 0f) return;
        var clip = graphic.GetClipRect();
        // Off the screen or outside its mask: nothing of it would show (a closed panel, a scrolled-away button).
        if (camera is null && !Overlaps(graphic.GetScreenRect(), clip)) return;
        SetScissor(clip);
        switch (graphic)
        {
            case UiImage image:
                var sprite = EngineObject.Exists(image.Sprite) ? image.Sprite : null;
                var box = image.GetDrawRect();
                var uv = sprite?.UVRect ?? new EngineRect(0f, 0f, 1f, 1f);
                if (image.Material is { } gauge && gauge.Shader.Name == ShaderRegistry.Gauge) (box, uv) = Filled(box, uv, gauge.GetFloat(GaugeLevel));
                var gradient = image.Material is { } shaded && shaded.Shader.Name == ShaderRegistry.Gradient ? shaded : null;
                if (image.Sliced && sprite is { Border: var border } && border != Vector4.Zero) DrawSliced(rect, box, sprite, color, gradient, camera);
                // Without a sprite, a picture given through the material (its main texture) is what shows.
                else DrawQuad(Corners(rect, box, camera), _masks.Apply(sprite?.Texture ?? image.Material?.MainTexture, image.Material), uv, color, gradient is null ? null : Gradient(gradient, color, 0f, 0f, 1f, 1f));
                break;
            case RawImage raw:
                DrawQuad(Corners(rect, rect.Rect, camera), raw.Texture, raw.UvRect, color);
                break;
            case UiText text:
                DrawText(text, rect, camera, color);
                break;
            default:
                return;
        }
        ElementsDrawn++;
    }

    private const string GaugeLevel = "_hauteur";

    /// <summary>A gauge shows the bottom part of its picture, as high as its level (0 to 1).</summary>
    private static (EngineRect Box, EngineRect Uv) Filled(EngineRect box, EngineRect uv, float level)
    {
        level = Math.Clamp(level, 0f, 1f);
        return (box with { Height = box.Height * level }, uv with { Height = uv.Height * level });
    }

    /// <summary>A local rectangle's corners on screen (bottom-left, top-left, top-right, bottom-right), or null when behind the camera.</summary>
    private static Vector2[]? Corners(RectTransform rect, EngineRect local, Camera? camera)
    {
        var m = rect.LocalToWorldMatrix;
        Span<Vector3> world =
        [
            Vector3.Transform(new Vector3(local.XMin, local.YMin, 0f), m),
            Vector3.Transform(new Vector3(local.XMin, local.YMax, 0f), m),
            Vector3.Transform(new Vector3(local.XMax, local.YMax, 0f), m),
            Vector3.Transform(new Vector3(local.XMax, local.YMin, 0f), m),
        ];
        var screen = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            if (camera is null) { screen[i] = new Vector2(world[i].X, world[i].Y); continue; }
            var p = camera.WorldToScreenPoint(world[i]);
            if (p.Z <= 0f) return null;
            screen[i] = new Vector2(p.X, p.Y);
        }
        return screen;
    }

    /// <summary>
    /// A gradient image's colour at the corners (bottom-left, top-left, top-right, bottom-right) of the part from
    /// (x0, y0) to (x1, y1) of it (fractions of the whole): bottom to top, or left to right when horizontal.
    /// </summary>
    private static EngineColor[] Gradient(Kelvora.Engine.Rendering.Material material, EngineColor tint, float x0, float y0, float x1, float y1)
    {
        var from = material.GetColor("_GradientBottomColor") * tint;
        var to = material.GetColor("_GradientTopColor") * tint;
        bool horizontal = material.GetFloat("_GradientHorizontal") > 0.5f;
        EngineColor At(float x, float y) => EngineColor.Lerp(from, to, horizontal ? x : y);
        return [At(x0, y0), At(x0, y1), At(x1, y1), At(x1, y0)];
    }

    /// <summary>Nine parts: the corners at the sprite's own size, the edges stretched along, the middle both ways.</summary>
    private void DrawSliced(RectTransform rect, EngineRect box, Sprite sprite, EngineColor color, Kelvora.Engine.Rendering.Material? gradient, Camera? camera)
    {
        var border = sprite.Border;
        float unit = Sprite.DefaultPixelsPerUnit / sprite.PixelsPerUnit;
        // Edges never overlap: on a small box they share what there is.
        float shrink = MathF.Min(1f, MathF.Min(box.Width / MathF.Max((border.X + border.Z) * unit, 1e-3f), box.Height / MathF.Max((border.Y + border.W) * unit, 1e-3f)));
        Span<float> xs = [box.XMin, box.XMin + border.X * unit * shrink, box.XMax - border.Z * unit * shrink, box.XMax];
        Span<float> ys = [box.YMin, box.YMin + border.Y * unit * shrink, box.YMax - border.W * unit * shrink, box.YMax];
        var uv = sprite.UVRect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = [uv.XMin, uv.XMin + border.X / tw, uv.XMax - border.Z / tw, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + border.Y / th, uv.YMax - border.W / th, uv.YMax];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                var cell = new EngineRect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                var cellUv = new EngineRect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
                var shades = gradient is null ? null : Gradient(gradient, color,
                    (xs[i] - box.XMin) / box.Width, (ys[j] - box.YMin) / box.Height, (xs[i + 1] - box.XMin) / box.Width, (ys[j + 1] - box.YMin) / box.Height);
                DrawQuad(Corners(rect, cell, camera), sprite.Texture, cellUv, color, shades);
            }
        }
    }

    private void DrawQuad(Vector2[]? corners, Texture? texture, EngineRect uv, EngineColor color, EngineColor[]? shades = null)
    {
        if (corners is null) return;
        uint id = texture is null || !EngineObject.Exists(texture) ? Rlgl.GetTextureIdDefault() : _cache.GetTexture(texture).Id;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        // Textures here keep rows bottom first, so engine texture coordinates apply unchanged. A mirrored
        // rectangle (a negative scale, a world canvas seen from behind) is sent the other way round, so every
        // quad faces the viewer: culling stays on, which a software renderer's triangle setup prefers.
        var order = Mirrored(corners) ? MirroredOrder : UprightOrder;
        foreach (int i in order)
        {
            if (shades is not null) Rlgl.Color4ub(shades[i].R8, shades[i].G8, shades[i].B8, shades[i].A8);
            Vertex(corners[i], i < 2 ? uv.XMin : uv.XMax, i is 1 or 2 ? uv.YMax : uv.YMin);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static readonly int[] MirroredOrder = [1, 2, 3, 0], UprightOrder = [1, 0, 3, 2];

    // Corners run bottom-left, top-left, top-right, bottom-right; upright on screen (y up) that turns clockwise.
    private static bool Mirrored(Vector2[] corners)
    {
        var a = corners[1] - corners[0];
        var b = corners[3] - corners[0];
        return a.X * b.Y - a.Y * b.X > 0f;
    }

    private void Vertex(Vector2 screen, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(screen.X, _height - screen.Y);
    }

    private void DrawText(UiText text, RectTransform rect, Camera? camera, EngineColor color)
    {
        var corners = Corners(rect, rect.Rect, camera);
        if (corners is null || rect.Rect.Width <= 0f) return;
        // Canvas units to screen pixels along the rectangle's x axis.
        float scale = Vector2.Distance(corners[0], corners[3]) / rect.Rect.Width;
        float pixelSize = text.ResolvedFontSize * scale;
        if (pixelSize < 1f) return;
        var (font, drawSize) = _fonts.Get(pixelSize);
        float spacing = _fonts.Spacing(drawSize);
        var tint = SceneRenderer.ToRl(color);
        foreach (var line in text.GetLayoutLines())
        {
            if (line.Text.Length == 0) continue;
            var local = line.LocalRect;
            var topLeft = Corners(rect, new EngineRect(local.XMin, local.YMax - local.Height, 0f, local.Height), camera);
            if (topLeft is null) continue;
            var top = topLeft[1];
            // The glyphs are centred in the line's pitch.
            float pad = (local.Height * scale - drawSize) * 0.5f;
            Raylib.DrawTextEx(font, line.Text, new Vector2(MathF.Round(top.X), MathF.Round(_height - top.Y + pad)), drawSize, spacing, tint);
        }
    }

    private bool Overlaps(EngineRect screenRect, EngineRect? clip)
    {
        var visible = clip ?? new EngineRect(0f, 0f, _width, _height);
        return screenRect.XMax > MathF.Max(0f, visible.XMin) && screenRect.XMin < MathF.Min(_width, visible.XMax)
            && screenRect.YMax > MathF.Max(0f, visible.YMin) && screenRect.YMin < MathF.Min(_height, visible.YMax);
    }

    private void SetScissor(EngineRect? clip)
    {
        if (clip == _scissor) return;
        Rlgl.DrawRenderBatchActive();
        _scissor = clip;
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // GL's scissor counts rows from the bottom, like the engine.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }
}
