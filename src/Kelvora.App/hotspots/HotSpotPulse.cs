using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>The sprite's pulse: its hotspot's scale swells and settles once every 1.6 seconds.</summary>
public sealed class HotSpotPulse : Component
{
    private const float Period = 1.6f, Amplitude = 0.12f;

    private float _time;

    public HotSpot? hotSpot;

    protected override void OnUpdate()
    {
        _time = (_time + Time.DeltaTime) % Period;
        if (Exists(hotSpot)) hotSpot.SpritePulse = 1f + Amplitude * 0.5f * (1f - MathF.Cos(_time / Period * MathF.Tau));
    }
}
