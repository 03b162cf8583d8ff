namespace Kelvora.Engine.Animation;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays once; a player stops at the end and the pose stays at the last key.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Runs forwards, then backwards, and so on.</summary>
    PingPong,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}

internal static class WrapModes
{
    /// <summary>Maps a player's running time onto the clip's 0..length.</summary>
    public static float ClipTime(this WrapMode mode, float time, float length)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                float wrapped = time - MathF.Floor(time / length) * length;
                return Math.Clamp(wrapped, 0f, length);
            case WrapMode.PingPong:
                float cycle = time - MathF.Floor(time / (2f * length)) * (2f * length);
                return Math.Clamp(cycle <= length ? cycle : 2f * length - cycle, 0f, length);
            default:
                return Math.Clamp(time, 0f, length);
        }
    }
}
