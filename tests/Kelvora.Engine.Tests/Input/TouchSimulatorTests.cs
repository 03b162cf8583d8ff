/*
 * Checks how pointer input is turned into touches with finger ids, phases and movement. The
 * simulator remembers the previous frame, so every test is a sequence of updates whose order
 * matters: a phase and a delta follow from comparing the new positions with the last ones. One
 * pointer, two separate fingers and a symmetric pair are fed through their own update methods, and
 * Cancel ends whatever is down.
 */
using System.Numerics;
using Kelvora.Engine.Input;

namespace Kelvora.Engine.Tests.Input;

public class TouchSimulatorTests
{
    private static readonly Vector2 P = new(100, 200);

    [Fact]
    public void A_pointer_press_drag_hold_and_release_gives_each_phase_with_its_movement()
    {
        var simulator = new TouchSimulator();
        // One update per frame, each copied to an array so that the whole sequence can be compared
        // at the end. Releasing still reports movement: from +7 to +9 the Ended touch carries a
        // delta of (2, 0). Only the frame after it is empty.
        var frames = new[]
        {
            simulator.UpdatePointer(false, P).ToArray(),
            simulator.UpdatePointer(true, P).ToArray(),
            simulator.UpdatePointer(true, P + new Vector2(5, -3)).ToArray(),
            simulator.UpdatePointer(true, P + new Vector2(5, -3)).ToArray(),
            simulator.UpdatePointer(true, P + new Vector2(7, -3)).ToArray(),
            simulator.UpdatePointer(false, P + new Vector2(9, -3)).ToArray(),
            simulator.UpdatePointer(false, P + new Vector2(9, -3)).ToArray(),
        };

        Assert.Equal(
            new[]
            {
                new Touch[0],
                [new(0, P, Vector2.Zero, TouchPhase.Began)],
                [new(0, P + new Vector2(5, -3), new Vector2(5, -3), TouchPhase.Moved)],
                [new(0, P + new Vector2(5, -3), Vector2.Zero, TouchPhase.Stationary)],
                [new(0, P + new Vector2(7, -3), new Vector2(2, 0), TouchPhase.Moved)],
                [new(0, P + new Vector2(9, -3), new Vector2(2, 0), TouchPhase.Ended)],
                new Touch[0],
            },
            frames);
    }

    [Fact]
    public void A_second_finger_lands_and_lifts_while_the_first_carries_on()
    {
        var simulator = new TouchSimulator();
        var q = new Vector2(300, 200);
        simulator.Update(P, null);

        // A finger that wasn't there in the last update begins with a zero delta, while the first
        // one reports its own movement in the same frame.
        var landing = simulator.Update(P + Vector2.UnitX, q).ToArray();
        Assert.Equal(new Touch[] { new(0, P + Vector2.UnitX, Vector2.UnitX, TouchPhase.Moved), new(1, q, Vector2.Zero, TouchPhase.Began) }, landing);

        var both = simulator.Update(P + Vector2.UnitX, q + Vector2.UnitY).ToArray();
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Moved }, both.Select(t => t.Phase));

        // A pointer update stands for one finger only, so the second one ends. It has no new
        // position and is reported at its last one with no movement.
        var lifting = simulator.UpdatePointer(true, P + Vector2.UnitX).ToArray();
        Assert.Equal(new Touch[] { new(0, P + Vector2.UnitX, Vector2.Zero, TouchPhase.Stationary), new(1, q + Vector2.UnitY, Vector2.Zero, TouchPhase.Ended) }, lifting);

        Assert.Equal(new[] { 0 }, simulator.UpdatePointer(true, P).ToArray().Select(t => t.FingerId));
    }

    [Fact]
    public void When_the_first_finger_lifts_the_second_becomes_touch_zero_and_keeps_its_id()
    {
        var simulator = new TouchSimulator();
        simulator.Update(P, P * 2);
        // The first finger ends in this update, so the next one is the first without it.
        simulator.Update(null, P * 2);

        var touches = simulator.Update(null, P * 2).ToArray();

        // The remaining touch moves up to index 0 but keeps finger id 1, so a finger has to be
        // followed by its id and not by its index.
        Assert.Equal(new Touch[] { new(1, P * 2, Vector2.Zero, TouchPhase.Stationary) }, touches);
    }

    /// <summary>
    /// The first finger lies half the spread from the centre along the angle, the second at the
    /// opposite point. For -45 degrees and a spread of 100 the offset is 50 × 0.7071 = 35.355 in x
    /// and -35.355 in y.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 100f, 0f)]
    [InlineData(90f, 200f, 0f, 100f)]
    [InlineData(180f, 50f, -25f, 0f)]
    [InlineData(-45f, 100f, 35.355339f, -35.355339f)]
    public void A_pair_lies_symmetric_about_its_centre_along_the_angle(float angle, float spread, float offsetX, float offsetY)
    {
        var (first, second) = TouchSimulator.SymmetricPair(P, angle, spread);

        Assert.Equal(P.X + offsetX, first.X, 3);
        Assert.Equal(P.Y + offsetY, first.Y, 3);
        Assert.Equal(P.X - offsetX, second.X, 3);
        Assert.Equal(P.Y - offsetY, second.Y, 3);
    }

    [Fact]
    public void Twisting_and_pinching_a_pair_moves_both_fingers_by_opposite_deltas()
    {
        var simulator = new TouchSimulator();
        var began = simulator.UpdatePair(P, 0f, 100f).ToArray();
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.Phase));

        var twisted = simulator.UpdatePair(P, 90f, 100f).ToArray();
        Assert.All(twisted, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        // The first finger goes from (50, 0) to (0, 50) relative to the centre, a delta of (-50,
        // 50). The second mirrors it.
        AssertClose(new Vector2(-50, 50), twisted[0].DeltaPosition);
        AssertClose(new Vector2(50, -50), twisted[1].DeltaPosition);

        var pinched = simulator.UpdatePair(P, 90f, 60f).ToArray();
        // Reducing the spread from 100 to 60 moves each finger from 50 to 30 away from the centre,
        // so 20 inwards.
        AssertClose(new Vector2(0, -20), pinched[0].DeltaPosition);
        AssertClose(new Vector2(0, 20), pinched[1].DeltaPosition);

        var held = simulator.UpdatePair(P, 90f, 60f).ToArray();
        Assert.All(held, t => Assert.Equal(TouchPhase.Stationary, t.Phase));
    }

    [Fact]
    public void Cancel_ends_every_finger_and_a_still_held_pointer_needs_a_new_press()
    {
        var simulator = new TouchSimulator();
        simulator.Update(P, P * 2);

        var canceled = simulator.Cancel().ToArray();
        Assert.Equal(new Touch[] { new(0, P, Vector2.Zero, TouchPhase.Canceled), new(1, P * 2, Vector2.Zero, TouchPhase.Canceled) }, canceled);

        // After a cancel the held pointer is ignored, even though it moved. A frame with the
        // pointer up has to come first; only then does a press begin a new touch.
        Assert.Empty(simulator.UpdatePointer(true, P + Vector2.One).ToArray());
        Assert.Empty(simulator.UpdatePointer(false, P + Vector2.One).ToArray());
        Assert.Equal(TouchPhase.Began, Assert.Single(simulator.UpdatePointer(true, P).ToArray()).Phase);
    }

    /// <summary>
    /// Compares to three decimals, because sine and cosine of angles such as 90 degrees leave small
    /// remainders in floating point.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
