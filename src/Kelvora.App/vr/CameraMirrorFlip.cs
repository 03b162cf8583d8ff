using System.Numerics;
using Kelvora.Engine.Rendering;

namespace Kelvora.App;

/// <summary>Mirrors its camera's picture left to right (a front camera's view), keeping the faces drawn the right way round.</summary>
public sealed class CameraMirrorFlip : CameraEffect
{
    public Camera? _camera;
    public bool flipHorizontal;

    protected override void OnCreate() => _camera = GetComponent<Camera>();

    protected override void OnPreCull()
    {
        if (_camera is null) return;
        _camera.ResetProjectionMatrix();
        _camera.ProjectionMatrix = _camera.ProjectionMatrix * Matrix4x4.CreateScale(flipHorizontal ? -1f : 1f, 1f, 1f);
    }

    protected override void OnPreRender()
    {
        if (_camera is not null) _camera.InvertCulling = flipHorizontal;
    }

    protected override void OnPostRender()
    {
        if (_camera is not null) _camera.InvertCulling = false;
    }
}
