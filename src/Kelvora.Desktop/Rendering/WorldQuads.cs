/*
 * Draws lines, 3D text and sprites as quads through rlgl's batch. Draw works out a tint and hands
 * the renderer to the method for its type, which selects a texture and emits four corners per quad
 * through Vertex. Corners are already in world space, so quads of different objects can share one
 * batch under the camera's matrices. The caller, SceneRenderer, must set matrices, blending, depth
 * and culling beforehand and flush the batch before changing them.
 */
using System.Numerics;
using Kelvora.Desktop.Text;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Raylib_cs;
using EngineShader = Kelvora.Engine.Rendering.Shader;
using EngineColor = Kelvora.Engine.Mathematics.Color;

namespace Kelvora.Desktop.Rendering;

/// <summary>Lines, 3D text and sprites as textured quads in world space (drawn without face culling).</summary>
internal sealed class WorldQuads(GpuCache cache, FontLibrary fonts)
{
    /// <summary>World units per font pixel at a character size of 1.</summary>
    public const float WorldUnitsPerFontPixel = 0.1f;

    /// <summary>The size a text mesh with no font size of its own is drawn at.</summary>
    public const int DefaultFontSize = 16;

    /// <summary>
    /// The material supplies just a tint here, white if there is none or a replacement shader is
    /// active; the shader itself is not applied. Renderers of other types draw nothing.
    /// </summary>
    public void Draw(Renderer renderer, Camera camera, EngineShader? replacement)
    {
        var tint = replacement is null && renderer.SharedMaterial is { } material ? SceneRenderer.BaseColor(material) : EngineColor.White;
        switch (renderer)
        {
            case LineRenderer line:
                DrawLine(line, camera, tint);
                break;
            case TextMesh text:
                DrawText(text, tint);
                break;
            case SpriteRenderer sprite:
                DrawSprite(sprite, tint);
                break;
        }
    }

    /// <summary>
    /// Builds a flat strip per segment, turned towards the camera. Fewer than two points draw
    /// nothing.
    /// </summary>
    private static void DrawLine(LineRenderer line, Camera camera, EngineColor tint)
    {
        int count = line.PositionCount;
        if (count < 2) return;
        // A loop adds a segment from the last point back to the first: 4 points give 4 segments,
        // or 3 when open. The modulo below wraps that last index.
        int segments = line.Loop ? count : count - 1;
        var eye = camera.Transform.Position;
        // The default texture is a single white pixel, so the vertex colours come through
        // unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % count;
            // Width and colour advance by segment index, not by length: with 3 segments the second
            // runs from 1/3 to 2/3 however long it is.
            float t0 = (float)i / segments, t1 = (float)(i + 1) / segments;
            var p0 = line.GetWorldPosition(i);
            var p1 = line.GetWorldPosition(j);
            var along = p1 - p0;
            // The cross product is perpendicular to both the segment and the direction to the eye,
            // so the strip shows its full width to the camera.
            var side = Vector3.Cross(along, eye - (p0 + p1) * 0.5f);
            // The product vanishes when both points coincide or the eye lies in line with the
            // segment; normalizing it would give NaN corners.
            if (side.LengthSquared() < 1e-12f) continue;
            // Half a unit to each side makes the strip exactly as wide as w0 and w1 say.
            side = Vector3.Normalize(side) * 0.5f;
            float w0 = float.Lerp(line.StartWidth, line.EndWidth, t0), w1 = float.Lerp(line.StartWidth, line.EndWidth, t1);
            var c0 = EngineColor.Lerp(line.StartColor, line.EndColor, t0) * tint;
            var c1 = EngineColor.Lerp(line.StartColor, line.EndColor, t1) * tint;
            Vertex(p0 - side * w0, Vector2.Zero, c0);
            Vertex(p0 + side * w0, Vector2.Zero, c0);
            Vertex(p1 + side * w1, Vector2.Zero, c1);
            Vertex(p1 - side * w1, Vector2.Zero, c1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Lays the text out in font pixels around the object's origin, then takes each corner to world
    /// space.
    /// </summary>
    private unsafe void DrawText(TextMesh mesh, EngineColor tint)
    {
        if (string.IsNullOrEmpty(mesh.Text)) return;
        int fontSize = mesh.FontSize > 0 ? mesh.FontSize : DefaultFontSize;
        var (font, drawSize) = fonts.Get(fontSize);
        // Converts glyph metrics, stored at the font's base size, to the size being drawn.
        float scale = drawSize / font.BaseSize;
        float lineHeight = drawSize * FontTextMeasurer.LineHeightFactor;
        var lines = mesh.Text.Replace("\r\n", "\n").Split('\n');
        // Split returns at least one line, so Max has an element to work on.
        float blockWidth = lines.Max(l => fonts.Measure(l, drawSize).X);
        float blockHeight = lines.Length * lineHeight;
        int anchor = (int)mesh.Anchor;
        // The anchor number encodes a grid: the remainder by 3 is the column from left to right,
        // the quotient the row from top to bottom. For a block of 100 by 40, anchor 4 gives left
        // -50 and top 20, centring it; anchor 8 gives -100 and 40, putting the origin at the
        // bottom right.
        float left = -blockWidth * (anchor % 3) * 0.5f;
        float top = blockHeight * (anchor / 3) * 0.5f;
        var color = mesh.Color * tint;
        // Row vectors apply the left matrix first, so pixels become units before the object's
        // transform: at character size 1, 20 pixels span 2 local units.
        var toWorld = Matrix4x4.CreateScale(mesh.CharacterSize * WorldUnitsPerFontPixel) * mesh.Transform.LocalToWorldMatrix;
        float padding = font.GlyphPadding;

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int l = 0; l < lines.Length; l++)
        {
            float lineWidth = fonts.Measure(lines[l], drawSize).X;
            // Shorter lines follow the anchor's column: in a block of 100, a line of 60 starts 0,
            // 20 or 40 further in.
            float penX = left + (blockWidth - lineWidth) * (anchor % 3) * 0.5f;
            // Text pixels run down from the line's top; the object's y runs up.
            float lineTop = top - l * lineHeight - (lineHeight - drawSize) * 0.5f;
            // Iterating runes keeps a surrogate pair together as one glyph.
            foreach (var rune in lines[l].EnumerateRunes())
            {
                int index = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                // Blanks need no quad, but they still advance the pen below.
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    // The quad and its texture area grow by the same padding on every side, so the
                    // glyph keeps its size: a 10-pixel glyph with padding 4 samples and covers 18.
                    float x0 = penX + (glyph.OffsetX - padding) * scale;
                    float y0 = lineTop - (glyph.OffsetY - padding) * scale;
                    float w = (rec.Width + 2 * padding) * scale, h = (rec.Height + 2 * padding) * scale;
                    float u0 = (rec.X - padding) / font.Texture.Width, u1 = (rec.X + rec.Width + padding) / font.Texture.Width;
                    float v0 = (rec.Y - padding) / font.Texture.Height, v1 = (rec.Y + rec.Height + padding) / font.Texture.Height;
                    Vertex(Vector3.Transform(new Vector3(x0, y0, 0f), toWorld), new Vector2(u0, v0), color);
                    Vertex(Vector3.Transform(new Vector3(x0, y0 - h, 0f), toWorld), new Vector2(u0, v1), color);
                    Vertex(Vector3.Transform(new Vector3(x0 + w, y0 - h, 0f), toWorld), new Vector2(u1, v1), color);
                    Vertex(Vector3.Transform(new Vector3(x0 + w, y0, 0f), toWorld), new Vector2(u1, v0), color);
                }
                // A glyph with no advance of its own moves the pen by its width, so the next one
                // does not land on top of it.
                penX += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws nothing without a sprite. The corners come from the sprite's local bounds, flattened
    /// to z = 0 before the object's matrix is applied.
    /// </summary>
    private void DrawSprite(SpriteRenderer renderer, EngineColor tint)
    {
        if (!EngineObject.Exists(renderer.Sprite)) return;
        var sprite = renderer.Sprite;
        var box = sprite.LocalBounds;
        var uv = sprite.UVRect;
        var matrix = renderer.Transform.LocalToWorldMatrix;
        var color = renderer.Color * tint;
        var min = box.Center - box.Extents;
        var max = box.Center + box.Extents;
        Rlgl.SetTexture(cache.GetTexture(sprite.Texture).Id);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(Vector3.Transform(new Vector3(min.X, min.Y, 0f), matrix), new Vector2(uv.XMin, uv.YMin), color);
        Vertex(Vector3.Transform(new Vector3(max.X, min.Y, 0f), matrix), new Vector2(uv.XMax, uv.YMin), color);
        Vertex(Vector3.Transform(new Vector3(max.X, max.Y, 0f), matrix), new Vector2(uv.XMax, uv.YMax), color);
        Vertex(Vector3.Transform(new Vector3(min.X, max.Y, 0f), matrix), new Vector2(uv.XMin, uv.YMax), color);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Colour and texture coordinate are current state that Vertex3f captures, so both must be set
    /// before it. Call it only between Begin and End, four times per quad.
    /// </summary>
    private static void Vertex(Vector3 position, Vector2 uv, EngineColor color)
    {
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }
}
