using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// A point on a sphere: polar angle from +y and azimuth from +x towards +z (radians), and a radius. Set
/// through its angles the polar angle stays between 1° and 179°, so an orbit never flips over the poles.
/// </summary>
public sealed class UtilsSphericalCoordinates : Component
{
    public const float MinPolar = 0.017453292f, MaxPolar = 3.1241395f;

    private Vector3 _center;
    private Vector2 _angles;
    private Vector3 _position;
    private float _radius = 1f;

    public Vector2 Angles
    {
        get => _angles;
        set
        {
            _angles = value;
            ToPosition();
        }
    }

    public float Distance
    {
        get => _radius;
        set
        {
            _radius = value;
            ToPosition();
        }
    }

    public Vector3 Position
    {
        get => _position;
        set
        {
            _position = value;
            ToAngles();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ToAngles();
        }
    }

    private void ToPosition()
    {
        _angles.X = Math.Clamp(_angles.X, MinPolar, MaxPolar);
        float polar = _angles.X, azimuth = _angles.Y;
        _position = _center + _radius * new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
    }

    private void ToAngles()
    {
        var v = _position - _center;
        _radius = v.Length();
        if (_radius <= 0f) return;
        _angles = new Vector2(MathF.Acos(Math.Clamp(v.Y / _radius, -1f, 1f)), MathF.Atan2(v.Z, v.X));
    }
}
