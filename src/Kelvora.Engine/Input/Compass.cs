/*
 * Holds the last reported magnetic and true headings, which the properties show only while Enabled
 * is set.
 */
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Input;

/// <summary>Headings in degrees clockwise from north, 0..360; 0 while switched off.</summary>
public sealed class Compass
{
    private float _magneticHeading;
    private float _trueHeading;

    public bool Enabled { get; set; }

    public float MagneticHeading => Enabled ? _magneticHeading : 0f;
    public float TrueHeading => Enabled ? _trueHeading : 0f;

    /// <summary>
    /// Readings are stored even while switched off, so enabling shows the latest one at once.
    /// </summary>
    public void Report(float magneticHeading, float trueHeading)
    {
        _magneticHeading = Maths.WrapDegrees(magneticHeading);
        _trueHeading = Maths.WrapDegrees(trueHeading);
    }
}
