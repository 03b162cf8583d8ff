/*
 * Adapts typed getters and setters to the untyped float channels that animation clips sample. Each
 * factory fixes a channel count and wraps a reader and a writer in one private adapter, which
 * casts the target and forwards the span. AnimationClip.Apply reads the current channels,
 * overwrites those that have a curve and writes them all back, so reader and writer must agree on
 * channel order.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Animation;

/// <summary>Builds <see cref="IAnimatableProperty"/> bindings from a getter and a setter of a common value type.</summary>
public static class AnimatableProperty
{
    public static IAnimatableProperty OfFloat<T>(Func<T, float> get, Action<T, float> set) where T : class =>
        new Delegated<T>(1, (t, c) => c[0] = get(t), (t, c) => set(t, c[0]));

    public static IAnimatableProperty OfVector2<T>(Func<T, Vector2> get, Action<T, Vector2> set) where T : class =>
        new Delegated<T>(2,
            (t, c) => { var v = get(t); c[0] = v.X; c[1] = v.Y; },
            (t, c) => set(t, new Vector2(c[0], c[1])));

    public static IAnimatableProperty OfVector3<T>(Func<T, Vector3> get, Action<T, Vector3> set) where T : class =>
        new Delegated<T>(3,
            (t, c) => { var v = get(t); c[0] = v.X; c[1] = v.Y; c[2] = v.Z; },
            (t, c) => set(t, new Vector3(c[0], c[1], c[2])));

    /// <summary>Channels x, y, z, w; the written rotation is normalised (identity when all four are zero).</summary>
    public static IAnimatableProperty OfQuaternion<T>(Func<T, Quaternion> get, Action<T, Quaternion> set) where T : class =>
        new Delegated<T>(4,
            (t, c) => { var q = get(t); c[0] = q.X; c[1] = q.Y; c[2] = q.Z; c[3] = q.W; },
            (t, c) =>
            {
                // Channels are sampled independently, so they need not form a unit quaternion: (0,
                // 0, 1, 1) has squared length 2 and becomes about (0, 0, 0.707, 0.707). Near zero
                // length, dividing by it would give NaN or noise.
                var q = new Quaternion(c[0], c[1], c[2], c[3]);
                set(t, q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q));
            });

    /// <summary>Channels r, g, b, a.</summary>
    public static IAnimatableProperty OfColor<T>(Func<T, Color> get, Action<T, Color> set) where T : class =>
        new Delegated<T>(4,
            (t, c) => { var v = get(t); c[0] = v.R; c[1] = v.G; c[2] = v.B; c[3] = v.A; },
            (t, c) => set(t, new Color(c[0], c[1], c[2], c[3])));

    /// <summary>
    /// AnimationClip.Apply slices a four-float buffer by this count, so a binding with more than 4
    /// channels throws there.
    /// </summary>
    public static IAnimatableProperty Of<T>(int channelCount, ChannelReader<T> read, ChannelWriter<T> write) where T : class =>
        new Delegated<T>(channelCount, read, write);

    private sealed class Delegated<T>(int channelCount, ChannelReader<T> read, ChannelWriter<T> write) : IAnimatableProperty
        where T : class
    {
        public int ChannelCount => channelCount;

        /// <summary>
        /// The cast throws InvalidCastException unless the target is a T.
        /// </summary>
        public void Read(object target, Span<float> channels) => read((T)target, channels);

        public void Write(object target, ReadOnlySpan<float> channels) => write((T)target, channels);
    }
}
