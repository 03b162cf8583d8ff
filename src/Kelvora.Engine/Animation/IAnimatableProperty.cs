namespace Kelvora.Engine.Animation;

/// <summary>
/// A value that clips can drive, seen as up to four float channels (x, y, z, w or r, g, b, a).
/// Curves write some channels; the others keep what <see cref="Read"/> gives.
/// </summary>
public interface IAnimatableProperty
{
    int ChannelCount { get; }

    void Read(object target, Span<float> channels);

    void Write(object target, ReadOnlySpan<float> channels);
}

public delegate void ChannelReader<in T>(T target, Span<float> channels);

public delegate void ChannelWriter<in T>(T target, ReadOnlySpan<float> channels);
