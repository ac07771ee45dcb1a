using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Stage.Palette;
using GrooveSquad.Game.Stage.Slots;

namespace GrooveSquad.Game.Stage;

// The stage by keys: 1–7 mute a spot and Shift+1–7 solo it; on the focused spot, Enter chooses it for the next sound
// (an empty one) or lifts its character, which the arrows carry along the spots and Enter puts down (a move, or a
// swap, as a drag does); M and S mute and solo the focused spot, P pauses.
public sealed partial class ScreenInGame
{
    /// <summary>The empty spot chosen for the next sound placed from the palette by key, or none.</summary>
    internal MidiController? _chosenSpot;

    /// <summary>The spot whose character is lifted, and the spot it would be put down on.</summary>
    internal MidiController? _liftedFrom, _liftedTo;

    public MidiController? ChosenSpot => _chosenSpot;
    public MidiController? LiftedFrom => _liftedFrom;

    protected override void OnEnable() => Runtime.UI.Focus.AddFallback(this);

    protected override void OnDisable() => Runtime.UI.Focus.RemoveFallback(this);

    public bool OnKey(Key key, bool shift)
    {
        if (!TakesKeys || key is < Key.Alpha1 or > Key.Alpha7) return false;
        int i = key - Key.Alpha1;
        if (i >= _midiControllerList.Count || _midiControllerList[i]._goButtons is not { ActiveInHierarchy: true }) return true;
        if (shift) _midiControllerList[i]._btnSolo?.Press();
        else _midiControllerList[i]._btnMute?.Press();
        return true;
    }

    public bool OnNav(NavAction action)
    {
        if (!TakesKeys) return false;
        var focus = Runtime.UI.Focus;
        var spot = focus.FocusedObject?.GetComponentInParent<MidiController>();
        if (_liftedFrom != null) return Carry(action);
        switch (action)
        {
            case NavAction.Mute or NavAction.Solo:
                if (spot is not { HasMidi: true } || spot._goButtons is not { ActiveInHierarchy: true }) return spot != null;
                (action == NavAction.Mute ? spot._btnMute : spot._btnSolo)?.Press();
                return true;
            case NavAction.Pause:
                TogglePause();
                return true;
            case NavAction.Submit when focus.Focused is MidiController chosen:
                if (chosen.HasMidi) Lift(chosen);
                else if (chosen.IsDoneAnimation) Choose(chosen);
                return true;
            case NavAction.Cancel when _chosenSpot != null:
                EndKeyboardPick();
                return true;
            default:
                return false;
        }
    }

    /// <summary>An empty spot waits for the next sound: its highlight shows, and the focus goes to the palette.</summary>
    private void Choose(MidiController spot)
    {
        EndKeyboardPick();
        _chosenSpot = spot;
        spot.SetHighlight(true);
        AudioManager.Instance?.PlaySound(ESound.click);
        foreach (var item in _soundUIItemList)
        {
            if (!item.gameObject.ActiveInHierarchy) continue;
            var button = item._btnUnlock is { } unlock && unlock.gameObject.ActiveSelf ? unlock : item._btnUse;
            if (button is not { CanFocus: true }) continue;
            Runtime.UI.Focus.SetFocus(button, showRing: true, remember: false);
            return;
        }
    }

    /// <summary>The spot a sound placed by key goes to: the chosen one while it is still free, else the first free one.</summary>
    private MidiController? TakeChosenSpot()
    {
        var chosen = _chosenSpot;
        EndKeyboardPick();
        return chosen is { HasMidi: false, IsDoneAnimation: true } ? chosen : null;
    }

    private void Lift(MidiController spot)
    {
        if (!spot.IsDoneAnimation || DragPicture() is not { IsUsing: false } picture) return;
        EndKeyboardPick();
        _liftedFrom = _liftedTo = spot;
        picture.IsUsing = true;
        if (picture.ImgItem != null && spot._cachedData != null) picture.ImgItem.Sprite = ContentAssets.Sprite(spot._cachedData.IconActive);
        picture.gameObject.SetActive(true);
        AudioManager.Instance?.PlaySound(ESound.click);
        Hover(spot);
    }

    /// <summary>While a character is lifted: the arrows carry it along the spots, Enter puts it down, Esc drops the move.</summary>
    private bool Carry(NavAction action)
    {
        int at = _midiControllerList.IndexOf(_liftedTo!);
        switch (action)
        {
            case NavAction.Left or NavAction.Up or NavAction.Previous:
                if (at > 0) Hover(_midiControllerList[at - 1]);
                return true;
            case NavAction.Right or NavAction.Down or NavAction.Next:
                if (at >= 0 && at < _midiControllerList.Count - 1) Hover(_midiControllerList[at + 1]);
                return true;
            case NavAction.Submit:
                int from = _midiControllerList.IndexOf(_liftedFrom!);
                EndKeyboardPick();
                if (from >= 0 && at >= 0 && from != at && MoveCharacter(from, at)) AudioManager.Instance?.PlaySound(ESound.click);
                return true;
            case NavAction.Cancel:
                EndKeyboardPick();
                return true;
            default:
                return true;
        }
    }

    private void Hover(MidiController spot)
    {
        _liftedTo = spot;
        if (DragPicture() is { } picture && spot.Hitbox != null) picture.Rect.Position = spot.Hitbox.Position;
        Runtime.UI.Focus.SetFocus(spot, showRing: true, remember: false);
    }

    /// <summary>Drops a chosen spot and a lifted character (a popup came up, the stage left, the move ended).</summary>
    internal void EndKeyboardPick()
    {
        if (_chosenSpot != null)
        {
            if (IsAlive(_chosenSpot) && !_chosenSpot.HasMidi) _chosenSpot.SetHighlight(false);
            _chosenSpot = null;
        }
        if (_liftedFrom == null) return;
        _liftedFrom = _liftedTo = null;
        if (DragPicture() is { } picture)
        {
            picture.gameObject.SetActive(false);
            picture.IsUsing = false;
        }
    }

    private DragItemOnTop? DragPicture() =>
        _soundUIItemList.Count > 0 ? _soundUIItemList[0].GetComponentInChildren<SoundUIItemDraggable>(true)?._itemDrag : null;
}
