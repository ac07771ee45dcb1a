/*
 * Checks how an animation state plays named animations on numbered tracks and poses a skeleton
 * from them. Update moves the time of the tracks and fires completion events; Apply writes the
 * resulting pose to a skeleton, so a test must call Apply before it reads a bone. No host is
 * needed, because time is passed to Update directly. Expected poses come from the small fixture,
 * where "turn" rotates the arm 0 to 90 degrees in 1 s and "move" shifts it by (4, 2) in 2 s.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;

namespace GrooveSquad.Engine.Tests.Skeletal;

public class AnimationStateTests
{
    private readonly SkeletonData _data = Fixtures.Small();

    /// <summary>
    /// State and skeleton are built from the same data object, which Apply requires: it refuses a
    /// skeleton made from other data.
    /// </summary>
    private (AnimationState State, Skeleton Skeleton) Make() => (new AnimationState(_data), new Skeleton(_data));

    /// <summary>
    /// Poses the skeleton first and then reads the arm, so the result reflects the track times at
    /// the moment of the call.
    /// </summary>
    private static float ArmRotation(AnimationState state, Skeleton sk)
    {
        state.Apply(sk);
        return sk.FindBone("arm")!.Rotation;
    }

    [Fact]
    public void Looping_wraps_by_the_duration_and_never_completes()
    {
        var (state, sk) = Make();
        var entry = state.SetAnimation(0, "turn", loop: true)!;
        int completions = 0;
        entry.Complete += _ => completions++;
        for (int i = 0; i < 9; i++) state.Update(0.25f); // 2.25 s over a 1 s animation
        // 2.25 s wraps to 0.25 s, a quarter of the turn, hence 22.5 degrees.
        Assert.Equal(0.25f, entry.AnimationTime, 5);
        Assert.Equal(22.5f, ArmRotation(state, sk), 3);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Once_holds_the_last_frame_and_completes_exactly_once()
    {
        var (state, sk) = Make();
        var entry = state.SetAnimation(0, "turn", loop: false)!;
        var seen = new List<TrackEntry>();
        entry.Complete += seen.Add;
        state.Complete += seen.Add;
        state.Update(0.6f);
        Assert.Empty(seen);
        // Goes from 0.6 to 1.2 s, past the 1 s length, and so fires the events. The further 5 s
        // must not fire them again or move the arm off 90.
        state.Update(0.6f);
        state.Update(5f);
        Assert.Equal([entry, entry], seen); // the entry's event, then the state's, once each
        Assert.True(entry.IsComplete);
        Assert.Equal(90f, ArmRotation(state, sk), 3);
    }

    [Fact]
    public void Setting_a_track_replaces_what_played_there_from_its_start()
    {
        var (state, sk) = Make();
        var first = state.SetAnimation(0, "turn", loop: false)!;
        int firstDone = 0;
        first.Complete += _ => firstDone++;
        state.Update(0.5f);
        var second = state.SetAnimation(0, "move", loop: false)!;
        // The new entry counts from its own start, so it stands at 1 s, not 1.5 s. That is half of
        // "move": an offset of (2, 1) added to the arm's setup x of 1.
        state.Update(1f);
        Assert.Same(second, state.GetCurrent(0));
        Assert.Equal(0, firstDone);
        state.Apply(sk);
        var arm = sk.FindBone("arm")!;
        Assert.Equal(0f, arm.Rotation);          // nothing of the replaced animation stays on the pose
        Assert.Equal((1f + 2f, 1f), (arm.X, arm.Y));
    }

    [Fact]
    public void Higher_tracks_override_only_what_they_key()
    {
        var (state, sk) = Make();
        state.SetAnimation(0, "move", loop: true);
        // Tracks 1 and 2 are left empty, so track numbers may have gaps. At 0.5 s the turn gives
        // 45 degrees, and a quarter of the move gives x = 1 + 4 * 0.25 = 2.
        state.SetAnimation(3, "turn", loop: true);
        state.Update(0.5f);
        state.Apply(sk);
        var arm = sk.FindBone("arm")!;
        Assert.Equal(45f, arm.Rotation, 3);     // track 3
        Assert.Equal(2f, arm.X, 3);             // track 0 still moves it
        state.SetAnimation(1, "turn", loop: true); // a lower track than 3 does not win
        // Sets the track's time by hand to 0.75 s, which is 67.5 degrees. Track 1, just started,
        // would give 0, so the result shows which track wins; it also shows that a second Apply
        // doesn't add to the first.
        state.GetCurrent(3)!.TrackTime = 0.75;
        state.Apply(sk);
        Assert.Equal(67.5f, sk.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void Completion_handler_can_chain_the_next_animation()
    {
        var (state, sk) = Make();
        // The handler replaces the entry on the track while Update is still running. The 0.5 s
        // left over after the turn's end isn't passed on to the new entry.
        state.SetAnimation(0, "turn", loop: false)!.Complete += e => state.SetAnimation(e.TrackIndex, "move", loop: true);
        state.Update(1.5f);
        var next = state.GetCurrent(0)!;
        Assert.Equal("move", next.Animation.Name);
        Assert.Equal(0, next.TrackTime); // starts now, not advanced by the frame that ended the first
    }

    [Fact]
    public void Unknown_names_are_logged_and_change_nothing()
    {
        using var log = new LogCapture();
        var (state, _) = Make();
        var playing = state.SetAnimation(0, "turn", loop: true);
        // A failed request returns null and leaves the playing entry in place, so a wrong name
        // doesn't stop the track.
        Assert.Null(state.SetAnimation(0, "Sound_9", loop: false));
        Assert.Same(playing, state.GetCurrent(0));
        Assert.Null(state.GetDuration("Sound_9"));
        Assert.True(log.Sink.ContainsPart(LogLevel.Error, "animation not found: 'Sound_9'"));
    }

    [Theory]
    [InlineData("turn", 1f)]
    [InlineData("move", 2f)]
    [InlineData("swap", 2f)]   // explicit duration past its last key
    [InlineData("still", 0f)]  // no timelines
    public void Duration_comes_from_the_data(string name, float expected)
    {
        // Asks both the state and the data, since the two ways to a duration have to agree.
        Assert.Equal(expected, new AnimationState(_data).GetDuration(name));
        Assert.Equal(expected, _data.FindAnimation(name)!.Duration);
    }

    [Fact]
    public void Time_scale_sets_the_play_speed_and_refuses_bad_values()
    {
        using var log = new LogCapture();
        var (state, _) = Make();
        var entry = state.SetAnimation(0, "move", loop: false)!;
        state.TimeScale = 0.5f;
        // 1 s at half speed moves the track by 0.5 s. The refused scales and frame times after it
        // must leave both that time and the 0.5 scale unchanged.
        state.Update(1f);
        Assert.Equal(0.5, entry.TrackTime, 6);
        state.TimeScale = -1f;
        state.TimeScale = float.NaN;
        state.Update(float.NaN);
        state.Update(-1f);
        Assert.Equal(0.5f, state.TimeScale);
        Assert.Equal(0.5, entry.TrackTime, 6);
        Assert.True(log.Sink.ContainsPart(LogLevel.Error, "time scale -1 refused"));
        Assert.True(log.Sink.ContainsPart(LogLevel.Error, "frame time NaN ignored"));
    }

    [Fact]
    public void A_zero_length_once_animation_completes_on_the_next_update()
    {
        var (state, _) = Make();
        var entry = state.SetAnimation(0, "still", loop: false)!;
        int n = 0;
        entry.Complete += _ => n++;
        // Even an update of zero seconds completes it, because its time already stands at its end;
        // the next update must not complete it a second time.
        state.Update(0f);
        state.Update(1f);
        Assert.Equal(1, n);
        Assert.Equal(0f, entry.AnimationTime);
    }

    [Fact]
    public void A_state_refuses_to_pose_a_skeleton_of_other_data()
    {
        using var log = new LogCapture();
        var state = new AnimationState(_data);
        state.SetAnimation(0, "turn", true);
        // The mismatch is logged, not thrown, so the test looks for the message.
        var other = new Skeleton(new SkeletonBuilder("other").Bone("root").Build());
        state.Apply(other);
        Assert.True(log.Sink.ContainsPart(LogLevel.Error, "cannot pose a skeleton of 'other'"));
    }
}
