/*
 * Plays the stage through a whole booted game on the headless host and checks what palette drags
 * and taps do to the seven slots, the drag picture, the slot highlight and the full-stage notice.
 * Each test sets the pointer device if it matters, starts a drag or tap through the game helper,
 * lets frames pass, releases, then reads the result. Results are mostly compared with Stand(), an
 * array indexed by slot that holds the sound's index, or -1 for an empty slot. Drags must be
 * released before the stand is read, since the drop is decided at release.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>Dragging and tapping palette sounds onto the seven slots of the real stage, with the host's pointer.</summary>
public sealed class DragAndDropTests : IDisposable
{
    private readonly GameRun _game = new();

    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so no slot, item or notice
    /// carries over from one case to the next.
    /// </summary>
    public DragAndDropTests() => _game.EnterStage();

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    /// <summary>
    /// Turns window pixels into world units, the unit in which the half-unit threshold and the
    /// finger offset are expressed.
    /// </summary>
    private static Vector2 World(Vector2 screen) => Camera.ScreenToWorld(screen);

    /// <summary>
    /// The half unit is a straight-line distance, not a limit per axis: the last row moves 0.4 on
    /// both axes, which is about 0.57 in all, so the picture shows although neither axis passes
    /// 0.5.
    /// </summary>
    [Theory]
    // pointer displacement from the spot that puts the dragged part on its button, in world units
    [InlineData(PointerDevice.Mouse, 0.45f, 0f, false)]
    [InlineData(PointerDevice.Mouse, 0.55f, 0f, true)]
    [InlineData(PointerDevice.Touch, 0f, -0.45f, false)]
    [InlineData(PointerDevice.Touch, -0.4f, 0.4f, true)]
    public void The_dragged_part_sits_under_the_mouse_or_beside_a_finger_and_the_picture_shows_beyond_half_a_unit(
        PointerDevice device, float dx, float dy, bool pictureShown)
    {
        // Must come before the drag, because the helper reads the device to decide whether the
        // pointer goes on the target or beside it.
        Host.Device = device;
        var button = HeadlessHost.CenterOf(_game.Item(0).gameObject);
        var target = Camera.WorldToScreen(World(button) + new Vector2(dx, dy));
        _game.BeginDragTo(0, target);

        var part = _game.Draggable(0).Rect.Position;
        var pointer = World(Runtime.UI.Pointer.Position);
        // World y grows upward, so 0.3 below the finger is negative here, while the helper's
        // offset in window pixels is positive.
        var offset = device == PointerDevice.Touch ? new Vector2(1.5f, -0.3f) : Vector2.Zero;
        Assert.Equal(pointer.X + offset.X, part.X, 3);
        Assert.Equal(pointer.Y + offset.Y, part.Y, 3);
        // The picture is claimed as soon as the drag begins, even while it is still hidden near
        // the button.
        Assert.True(_game.DragPicture.IsUsing);
        Assert.Equal(pictureShown, _game.DragPicture.gameObject.ActiveSelf);
        // The button's own content and the picture take turns, so the sound is seen in one place
        // at a time.
        Assert.Equal(!pictureShown, _game.Item(0)._goContent!.ActiveSelf);
        if (pictureShown)
        {
            Assert.Equal(part.X, _game.DragPicture.Rect.Position.X, 3);
            Assert.Equal(part.Y, _game.DragPicture.Rect.Position.Y, 3);
            Assert.Same(_game.Item(0).GetIcon(), _game.DragPicture.ImgItem!.Sprite);
        }

        Host.Release();
        Assert.False(_game.DragPicture.gameObject.ActiveSelf);
        Assert.False(_game.DragPicture.IsUsing);
        Assert.Equal(Vector2.Zero, _game.Draggable(0).Rect.AnchoredPosition);
        Assert.True(_game.Item(0)._goContent!.ActiveSelf);
        Assert.All(_game.Slots, s => Assert.False(s.HasMidi));
    }

    [Fact]
    public void A_finger_drops_the_sound_beside_itself_where_the_picture_is()
    {
        Host.Device = PointerDevice.Touch;
        // The finger itself stops 1.5 units left of slot 5's centre and 0.3 above it; only the
        // offset part is over the centre.
        _game.DragToSlot(3, 5);
        Assert.Equal([-1, -1, -1, -1, -1, 3, -1], _game.Stand());
    }

    [Fact]
    public void The_highlight_follows_the_pointer_on_every_frame_and_a_release_lands_where_the_pointer_is_then()
    {
        var s2 = GameRun.CenterOfSlot(_game.Slots[2]);
        var s3 = GameRun.CenterOfSlot(_game.Slots[3]);
        _game.BeginDragTo(0, s2);
        Assert.Equal(2, HighlightedSlot());

        // One frame over slot 3 moves the highlight there at once.
        Host.MoveTo(s3);
        Assert.Equal(3, HighlightedSlot());
        // Going back to slot 2 makes the last highlighted slot differ from the release point, so a
        // drop that used the older position would land on 2 and fail below.
        Host.MoveTo(s2);
        Assert.Equal(2, HighlightedSlot());

        // Moved and let go between two frames: the release point decides, not the last move.
        Host.ReleaseAt(s3);
        Assert.Equal([-1, -1, -1, 0, -1, -1, -1], _game.Stand());
        Assert.Equal(-1, HighlightedSlot());
    }

    [Fact]
    public void A_slot_that_comes_free_under_a_resting_pointer_lights_up_and_takes_the_drop()
    {
        // Fills slots 0 to 2 in order, so slot 1 starts out occupied by sound 1.
        for (int i = 0; i < 3; i++) _game.Tap(i);
        _game.BeginDragTo(5, GameRun.CenterOfSlot(_game.Slots[1]));
        Assert.Equal(-1, HighlightedSlot()); // occupied: a release would not land there

        _game.Slots[1].ClickRemove();
        // The pointer is not moved from here on, so the highlight can only change if it is worked
        // out again on frames without movement.
        Host.Frame();
        Assert.Equal(-1, HighlightedSlot()); // leaving: not yet
        Assert.True(Host.RunUntil(() => _game.Slots[1].IsDoneAnimation, maxFrames: 200));
        Host.Frame();
        Assert.Equal(1, HighlightedSlot());

        Host.Release();
        Assert.Equal([0, 5, 2, -1, -1, -1, -1], _game.Stand());
    }

    /// <summary>
    /// Gives the lit slot's number, or -1 when none is lit, and fails the test if several are lit
    /// at once.
    /// </summary>
    private int HighlightedSlot()
    {
        var lit = Enumerable.Range(0, _game.Slots.Count).Where(i => _game.Slots[i]._goHighlight!.ActiveSelf).ToList();
        Assert.True(lit.Count <= 1, $"slots {string.Join(", ", lit)} are all highlighted");
        return lit.Count == 0 ? -1 : lit[0];
    }

    [Fact]
    public void A_second_drag_while_the_picture_is_held_is_refused_and_leaves_its_item_in_place()
    {
        _game.BeginDragTo(0, GameRun.CenterOfSlot(_game.Slots[1]));
        var first = _game.DragPicture.ImgItem!.Sprite;

        // Another finger on another item (the host has one pointer, so the events are sent by hand).
        var second = _game.Draggable(1);
        // Slot 4 is empty, so the second drag would leave a sound there if it were accepted.
        var e = new PointerEventData { Position = GameRun.CenterOfSlot(_game.Slots[4]) };
        second.OnBeginDrag(e);
        second.OnDrag(e);
        Host.Frame();
        second.OnEndDrag(e);

        Assert.False(second._isHoldingItem);
        Assert.Equal(Vector2.Zero, second.Rect.AnchoredPosition);
        Assert.True(_game.Item(1)._goContent!.ActiveSelf);
        Assert.False(_game.Slots[4].HasMidi);
        Assert.True(_game.DragPicture.IsUsing);
        Assert.Same(first, _game.DragPicture.ImgItem.Sprite);

        Host.Release();
        // The refused drag must not end the first one, which still delivers sound 0 to slot 1.
        Assert.Equal(0, _game.CharacterIndexOn(1));
        Assert.False(_game.Item(1).IsUsing);
    }

    [Fact]
    public void A_sound_on_the_stage_can_be_neither_dragged_nor_tapped_again()
    {
        _game.Tap(0);
        Assert.Equal(0, _game.CharacterIndexOn(0));
        Assert.True(_game.Item(0).IsUsing);

        // Slot 3 is free, so only the item being in use can stop this drag.
        _game.BeginDragTo(0, GameRun.CenterOfSlot(_game.Slots[3]));
        Assert.False(_game.DragPicture.IsUsing);
        Assert.False(_game.DragPicture.gameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, _game.Draggable(0).Rect.AnchoredPosition);
        Host.Release();
        _game.Tap(0);

        Assert.Equal([0, -1, -1, -1, -1, -1, -1], _game.Stand());
        Assert.False(_game.Item(0)._btnUse!.Interactable);
        Assert.False(_game.NoticeShown);
    }

    [Fact]
    public void A_drag_that_ends_within_half_a_unit_of_its_button_still_runs_the_drop_test()
    {
        // A slot whose hit box lies over the palette, so the drop at the button itself lands on it.
        var button = _game.Item(5).gameObject;
        var box = new GameObject("BoxOverPalette", _game.Stage.gameObject);
        box.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        Host.Frame();
        box.Rect.Position = button.Rect.Position;
        Host.Frame();
        // Slot 6 now answers for the area over the button. The drop is about 0.22 units from the
        // button's centre, under the half unit, so the picture stays hidden while the drop still
        // counts.
        _game.Slots[6].Hitbox = box.Rect;

        var target = Camera.WorldToScreen(World(HeadlessHost.CenterOf(button)) + new Vector2(0.2f, 0.1f));
        _game.BeginDragTo(5, target);
        Assert.False(_game.DragPicture.gameObject.ActiveSelf);
        Host.Release();

        Assert.Equal([-1, -1, -1, -1, -1, -1, 5], _game.Stand());
        Assert.True(_game.Item(5).IsUsing);
    }

    [Fact]
    public void A_drop_on_an_empty_slot_places_the_sound_and_one_on_an_occupied_slot_with_others_free_changes_nothing()
    {
        _game.DragToSlot(2, 3);
        Assert.Equal([-1, -1, -1, 2, -1, -1, -1], _game.Stand());
        Assert.True(_game.Item(2).IsUsing);

        _game.DragToSlot(4, 3);
        Assert.Equal([-1, -1, -1, 2, -1, -1, -1], _game.Stand());
        Assert.False(_game.Item(4).IsUsing);
        Assert.False(_game.NoticeShown);

        // Outside every slot: nothing either.
        _game.BeginDragTo(4, new Vector2(960, 60));
        Host.Release();
        Assert.Equal([-1, -1, -1, 2, -1, -1, -1], _game.Stand());
        Assert.False(_game.NoticeShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_all_seven_slots_taken_a_drop_or_a_tap_shows_the_full_notice_for_three_seconds(bool drop)
    {
        for (int i = 0; i < 7; i++) _game.Tap(i);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], _game.Stand());
        Host.Run(1);

        if (drop) _game.DragToSlot(7, 2);
        else _game.Tap(7);
        double shownAt = Time.Elapsed;

        Assert.True(_game.NoticeShown);
        Assert.False(_game.Item(7).IsUsing);
        Assert.True(_game.Item(7)._btnUse!.Interactable);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], _game.Stand());
        Host.Run(0.4);
        Assert.Equal(1f, _game.Stage._goFull!.Rect.LocalScale.X, 3);

        Assert.True(Host.RunUntil(() => !_game.NoticeShown, maxFrames: 600));
        // Three seconds up plus about 0.3 to shrink away, with a margin of 1.5 frames early and
        // 2.5 late at 60 frames a second: 3.275 to 3.342 seconds.
        Assert.InRange(Time.Elapsed - shownAt, 3.3 - 1.5 / 60, 3.3 + 2.5 / 60);
        Assert.Equal(0f, _game.Stage._goFull.Rect.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(1.0)] // notice at full size
    [InlineData(3.1)] // notice shrinking away
    public void A_tap_on_a_full_stage_while_the_notice_is_up_shows_it_at_full_size_for_three_more_seconds(double after)
    {
        for (int i = 0; i < 7; i++) _game.Tap(i);
        _game.Tap(7);
        Host.Run(after);
        Assert.True(_game.NoticeShown);

        _game.Tap(8);
        double again = Time.Elapsed;
        // Without a restart the notice would be gone about 3.3 seconds after the first tap, which
        // is 2.3 or 0.2 seconds after this one, so still being up at 2.9 proves the time began
        // again.
        Host.Run(2.9);
        Assert.True(_game.NoticeShown);
        Assert.Equal(1f, _game.Stage._goFull!.Rect.LocalScale.X, 3);
        Assert.True(Host.RunUntil(() => !_game.NoticeShown, maxFrames: 600));
        Assert.InRange(Time.Elapsed - again, 3.3 - 1.5 / 60, 3.3 + 2.5 / 60);
    }

    [Fact]
    public void A_tapped_sound_goes_to_the_lowest_numbered_free_slot_that_is_not_leaving()
    {
        for (int i = 0; i < 4; i++) _game.Tap(i);
        Assert.Equal([0, 1, 2, 3, -1, -1, -1], _game.Stand());

        _game.Slots[1].ClickRemove();
        Host.Frame();
        _game.Tap(10);
        Assert.Equal(10, _game.CharacterIndexOn(4)); // slot 1 is still on its way out

        Assert.True(Host.RunUntil(() => _game.Slots[1].IsDoneAnimation, maxFrames: 200));
        Assert.False(_game.Item(1).IsUsing); // its sound is free again
        _game.Tap(11);
        // Slots 1, 5 and 6 are free by now, and sound 11 takes the lowest; sound 10 stays on slot
        // 4.
        Assert.Equal([0, 11, 2, 3, 10, -1, -1], _game.Stand());
    }
}
