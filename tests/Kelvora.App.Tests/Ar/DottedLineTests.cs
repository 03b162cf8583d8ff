/*
 * Checks how a DottedLine spaces its dots, turns them to the camera and reuses them between sets
 * of lines. A set begins with StartLines and may hold several DrawDottedLine calls; the next
 * StartLines makes the same dots available again. The constructor makes a world current and gives
 * it a main camera before a test creates its line, and Dispose tears that world down after each
 * test.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Ar;

public class DottedLineTests : IDisposable
{
    private readonly World _world = new();
    private readonly Camera _camera;

    public DottedLineTests()
    {
        _world.MakeCurrent();
        _camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0f, 1.5f, -2f);
    }

    private static List<SceneObject> Active(DottedLine line) => line.dots.Where(d => d.ActiveSelf).ToList();

    [Theory]
    [InlineData(0.35f, 0.1f, 4)]
    [InlineData(0.05f, 0.1f, 1)]
    [InlineData(1.0f, 0.3f, 4)]
    [InlineData(0f, 0.1f, 0)]
    [InlineData(0.5f, 0f, 0)] // no step: nothing drawn rather than a line that never ends
    public void A_line_puts_a_dot_every_Delta_from_its_start_short_of_its_end(float length, float delta, int count)
    {
        // Dots sit at 0, Delta, 2 × Delta and so on while short of the length: 0.35 with a step of
        // 0.1 gives 0, 0.1, 0.2 and 0.3, so 4 dots, and 0.05 gives just the one at the start.
        var line = DottedLine.Create();
        line.Delta = delta;
        var start = new Vector3(1f, 0f, 2f);
        var direction = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        line.StartLines();
        line.DrawDottedLine(start, start + direction * length);

        Assert.Equal(count, line.dots.Count);
        for (int k = 0; k < count; k++)
        {
            var dot = line.dots[k];
            Assert.True(Vector3.Distance(start + direction * (k * delta), dot.Transform.Position) < 1e-4f, dot.Transform.Position.ToString());
            Assert.True(dot.ActiveSelf);
            Assert.Same(line.Transform, dot.Transform.Parent);
            Assert.Equal(Vector3.One * line.Size, dot.Transform.LocalScale);
            // Turned to the camera: its disc faces the viewer.
            var toCamera = Vector3.Normalize(_camera.Transform.Position - dot.Transform.Position);
            // Above 0.999 leaves room for an angle of about 2.5 degrees.
            Assert.True(Vector3.Dot(dot.Transform.Forward, toCamera) > 0.999f);
        }
    }

    [Fact]
    public void A_new_set_of_lines_reuses_the_dots_and_leaves_the_spare_ones_hidden()
    {
        var line = DottedLine.Create();
        line.Delta = 0.1f;
        line.StartLines();
        line.DrawDottedLine(Vector3.Zero, new Vector3(0.45f, 0f, 0f));                       // 5 new dots
        line.DrawDottedLine(new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 1.25f));           // 3 more
        Assert.Equal(8, line.dots.Count);
        Assert.Equal(8, Active(line).Count);

        // A copy, since DestroyAllDots empties the list itself and the same objects are looked up
        // afterwards.
        var before = line.dots.ToList();
        line.StartLines();
        line.DrawDottedLine(Vector3.Zero, new Vector3(0f, 0f, 0.25f));                      // reuses dots 0..2
        Assert.Equal(3, Active(line).Count);
        // The last dot of a line that only reused dots starts the next line of the set.
        line.DrawDottedLine(new Vector3(2f, 0f, 0f), new Vector3(2.35f, 0f, 0f));           // dots 2..5
        Assert.Equal(before, line.dots);
        Assert.Equal(line.dots.Take(6), Active(line));
        // The first line of this set had put dot 2 at z = 0.2; the second line moved it to its own
        // start, while dot 1 stayed where it was.
        Assert.Equal(new Vector3(2f, 0f, 0f), line.dots[2].Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 0.1f), line.dots[1].Transform.Position);

        line.DestroyAllDots();
        _world.Step(1f / 60f);
        Assert.Empty(line.dots);
        Assert.All(before, dot => Assert.False(EngineObject.Exists(dot)));
        Assert.Equal(0, line.Transform.ChildCount);
    }

    [Fact]
    public void The_scene_drawer_is_found_on_first_use_even_on_an_inactive_object()
    {
        var holder = new SceneObject("AR");
        var line = DottedLine.Create(holder.Transform);
        // Only the parent is switched off, once the line exists, so the lookup has to reach a
        // component that is inactive through its hierarchy.
        holder.SetActive(false);
        Assert.Same(line, DottedLine.instance);
    }

    public void Dispose() => _world.Dispose();
}
