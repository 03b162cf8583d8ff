/*
 * Checks ClipPlayer, which plays named clips on an object without a state machine. Part builds an
 * object whose child "Lid" is moved and turned by a one-second clip called "open"; the tests then
 * start, stop or sample the player, step the World and compare the lid's pose with the clip time.
 * Speed and time are set on the state that the player returns for a clip's name, and they can be
 * changed between frames.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// Not exact in binary, so sums of frames are compared with a tolerance, and tests that need
    /// the end of the one-second clip step past it, with 11 or 12 frames instead of 10.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>A part whose child "Lid" slides 1 m along x and turns 90° about y in one second.</summary>
    private static (ClipPlayer Player, Transform Lid) Part(bool playAutomatically = false)
    {
        var part = new SceneObject("Part");
        var lid = new SceneObject("Lid", part.Transform).Transform;
        var clip = new AnimationClip("open");
        clip.SetCurve("Lid", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("Lid", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        var player = part.AddComponent<ClipPlayer>();
        player.PlayAutomatically = playAutomatically;
        player.Clip = clip;
        return (player, lid);
    }

    [Fact]
    public void Plays_forwards_then_backwards_from_the_end_back_to_the_first_pose()
    {
        using var world = new World();
        var (player, lid) = Part();
        var state = player["open"]!;

        Assert.True(player.Play());
        world.StepFrames(5, Frame);
        Assert.Equal(0.5f, lid.LocalPosition.X, 3);
        Assert.Equal(0.5f, state.NormalizedTime, 3);
        world.StepFrames(6, Frame);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, lid.LocalPosition.X, 4);
        // The overshoot of the eleventh frame is cut off: time rests exactly on the length and
        // does not return to zero.
        Assert.Equal(state.Length, state.Time);

        // What a second double tap does: turn the speed round, start from the end.
        state.Speed = -state.Speed;
        state.Time = state.Length;
        player.Play();
        world.StepFrames(3, Frame);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.7f, lid.LocalPosition.X, 3);
        world.StepFrames(8, Frame);
        Assert.False(player.IsPlaying);
        // Running backwards, the time is cut off at zero in the same way, which lets the first
        // pose be compared exactly.
        Assert.Equal(0f, state.Time);
        Assert.Equal(Vector3.Zero, lid.LocalPosition);
        Assert.Equal(0f, lid.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_huge_speed_reaches_the_end_and_stops_in_one_frame()
    {
        using var world = new World();
        var (player, lid) = Part();
        var state = player["open"]!;
        state.Speed = 10000f;
        state.Time = 0f;
        player.Play("open");

        // This step asks for about 167 s of a 1 s clip; the last pose must still be written before
        // the player stops.
        world.Step(1f / 60f);

        Assert.False(player.IsPlaying);
        Assert.False(state.IsPlaying);
        Assert.Equal(1f, lid.LocalPosition.X, 4);
        Assert.Equal(90f, lid.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Is_playing_turns_false_in_the_frame_that_reaches_the_end()
    {
        using var world = new World();
        var (player, _) = Part();
        player.Play();
        var playingAfterFrame = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            world.Step(0.3f);
            playingAfterFrame.Add(player.IsPlaying);
        }
        // The clip time runs 0.3, 0.6, 0.9 and then 1.2, so the fourth frame is the first to
        // report false.
        Assert.Equal([true, true, true, false, false], playingAfterFrame);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_pose()
    {
        using var world = new World();
        var (player, lid) = Part();
        player.Clip!.WrapMode = WrapMode.Loop;
        player.AddClip(player.Clip, "spin");
        player.Play("spin");
        // 1.3 s of a 1 s loop leaves the pose at 0.3.
        world.StepFrames(13, Frame);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.3f, lid.LocalPosition.X, 3);
    }

    [Fact]
    public void Stopped_and_rewound_a_part_rests_in_the_first_pose_when_sampled()
    {
        using var world = new World();
        var (player, lid) = Part(playAutomatically: true);
        // No call to Play is made; the first frame both starts the clip and advances it, so four
        // frames give 0.4.
        world.StepFrames(4, Frame);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.4f, lid.LocalPosition.X, 3);

        player.PlayAutomatically = false;
        player.Stop();
        player.Rewind();
        // A pose the clip would never give, so the check below shows which parts Sample wrote.
        lid.LocalPosition = new Vector3(9f, 9f, 9f);
        player.Sample();
        world.StepFrames(3, Frame);

        Assert.False(player.IsPlaying);
        // Only x has a position curve, so y and z keep their 9. The frames after Sample add
        // nothing because the player is stopped.
        Assert.Equal(new Vector3(0f, 9f, 9f), lid.LocalPosition);
    }

    [Fact]
    public void Playing_a_finished_clip_again_starts_it_over_and_an_unknown_name_warns()
    {
        using var world = new World();
        using var log = Log.Capture();
        var (player, lid) = Part();
        player.Play();
        world.StepFrames(12, Frame);
        Assert.False(player.IsPlaying);

        player.Play();
        world.StepFrames(2, Frame);
        Assert.Equal(0.2f, lid.LocalPosition.X, 3);

        // A name with no clip returns false and leaves the clip that is already playing alone.
        Assert.False(player.Play("close"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'close'"));
        Assert.True(player.IsPlaying);
    }
}
