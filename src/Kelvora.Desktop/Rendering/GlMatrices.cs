using System.Numerics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Desktop.Rendering;

/// <summary>
/// The engine camera's matrices in GL's terms (row vectors; transpose before handing them to raylib).
/// The engine frame is left-handed with the camera looking along +z and depth 0..1; GL's view space is
/// right-handed looking along −z with depth −1..1. Mirroring z in the view and once more in the
/// projection keeps the picture exactly the engine's, so nothing of GL's frame reaches the engine.
/// </summary>
internal static class GlMatrices
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>clip z from 0..w (engine) to −w..w (GL): z' = 2z − w.</summary>
    public static readonly Matrix4x4 DepthToGl = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    public static Matrix4x4 View(Camera camera) => camera.WorldToCameraMatrix * MirrorZ;

    public static Matrix4x4 Projection(Camera camera) => MirrorZ * camera.ProjectionMatrix * DepthToGl;
}
