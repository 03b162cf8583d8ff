/*
 * Checks the geometry and number helpers at their edges, with expected values that can be worked
 * out by hand. The theory rows and facts are independent and share no state, so a failing row
 * points at one case.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Tests.Mathematics;

public class ShapesTests
{
    /// <summary>
    /// A miss still writes a distance: the ray pointing up from height 5 returns false together
    /// with -5, the signed way back to the plane.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 0, -1, 0, true, 5)]    // straight down onto the floor
    [InlineData(0, 5, 0, 0, 1, 0, false, -5)]   // pointing away: behind the ray
    [InlineData(0, 0.01f, 0, 1, 0, 0, false, 0)] // parallel, 1 cm above: no hit, distance 0
    public void Plane_ray_casts_report_hits_in_front_only(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        var floor = new InfinitePlane(Vector3.UnitY, Vector3.Zero);
        Assert.Equal(hit, floor.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float distance));
        Assert.Equal(enter, distance, 4);
    }

    [Fact]
    public void The_empty_box_grows_to_what_it_encapsulates()
    {
        var box = Bounds.Empty;
        Assert.True(box.IsEmpty);
        Assert.Equal(float.MaxValue, box.Min.X);
        box.Encapsulate(new Vector3(1, 2, 3));
        box.Encapsulate(new Vector3(-1, 0, 5));
        // The two points span (-1, 0, 3) to (1, 2, 5), which gives this centre and size only if
        // nothing of the empty box's starting corners remains.
        Assert.Equal(new Vector3(0, 1, 4), box.Center);
        Assert.Equal(new Vector3(2, 2, 2), box.Size);
    }

    [Theory]
    [InlineData(1, 0, 0, true)]    // touching faces count
    [InlineData(1.01f, 0, 0, false)]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    public void Boxes_intersect_inclusively_at_the_faces(float x, float y, float z, bool expected)
    {
        // The second argument is the full size, so this box ends at x = 0.5, exactly where one
        // centred at x = 1 begins.
        var a = new Bounds(Vector3.Zero, Vector3.One);
        var b = new Bounds(new Vector3(x, y, z), Vector3.One);
        Assert.Equal(expected, a.Intersects(b));
    }

    /// <summary>
    /// From 0 to 350 the raw difference is 350; taking off a full turn leaves -10.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 10)]
    [InlineData(0, 350, -10)]
    [InlineData(0, 190, -170)]
    [InlineData(350, 10, 20)]
    public void Delta_angle_is_the_shortest_turn(float current, float target, float expected) =>
        Assert.Equal(expected, Maths.DeltaAngle(current, target), 3);

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.6f, 3)]
    public void Rounding_sends_halves_to_the_even_neighbour(float value, int expected) =>
        Assert.Equal(expected, Maths.RoundToInt(value));
}
