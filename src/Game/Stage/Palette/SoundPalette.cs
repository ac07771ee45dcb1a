using GrooveSquad.Game.UI;
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.Stage.Palette;

/// <summary>One sound of the palette: free, locked behind a rewarded unlock, or greyed while on the stage.</summary>
public sealed class SoundUIItem : Component
{
    public Image? _imgIcon;
    public Image? _imgDisabled;
    public GameObject? _goContent;
    public Button? _btnUnlock;
    public Button? _btnUse;
    public int _index;
    /// <summary>Plays when the sound is unlocked for good.</summary>
    public UnlockBurst? _burst;

    public int Index => _index;
    public bool IsUsing => _imgDisabled != null && _imgDisabled.gameObject.ActiveSelf;

    protected override void Awake()
    {
        Bind(_btnUnlock, ClickUnlock);
        Bind(_btnUse, ClickUse);
    }

    public void SetData(CharacterSoundData? data)
    {
        if (data == null)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        _index = data.Index;
        if (_imgIcon != null) _imgIcon.Sprite = ContentAssets.Sprite(data.IconActive);
        if (_imgDisabled != null) _imgDisabled.Sprite = ContentAssets.Sprite(data.IconDisable);
        SetUsing(false);
        _btnUnlock?.gameObject.SetActive(false);
        if (!data.IsLock) return;
        var save = DataManager.Instance?.GetData<UserData>()?.UserSaveData;
        if (save == null) { _btnUnlock?.gameObject.SetActive(true); return; }
        UnlockedThumbSound? entry = null;
        foreach (var e in save.UnlockedThumbSoundList)
            if (e.Theme == data.Theme) { entry = e; break; }
        if (entry == null)
        {
            // Kept with the record's next save.
            entry = new UnlockedThumbSound { Theme = data.Theme };
            save.UnlockedThumbSoundList.Add(entry);
        }
        if (!entry.UnlockedSound.Contains(data.Index)) _btnUnlock?.gameObject.SetActive(true);
    }

    public void SetUsing(bool isUsing)
    {
        _imgIcon?.gameObject.SetActive(!isUsing);
        _imgDisabled?.gameObject.SetActive(isUsing);
        if (_btnUse != null) _btnUse.Interactable = !isUsing;
    }

    public void ClickUnlock()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        AdsManager.instance?.ShowRewardVideo(() => Stage()?.CallUnlockSoundItem(this), "");
    }

    public void ClickUse()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        Stage()?.PerformMidi(this);
    }

    private static ScreenInGame? Stage() => UIManager.Instance?.GetScreen<ScreenInGame>();

    public void Unlock() => _btnUnlock?.gameObject.SetActive(false);

    public void ShowContent(bool isShow) => _goContent?.SetActive(isShow);

    public Sprite? GetIcon() => _imgIcon?.Sprite;
}

/// <summary>
/// Carries a palette sound to the stage through the shared drag picture. With a mouse the picture sits under the
/// pointer, so the drop lands where the player aims; a finger would hide it there, so on a touch screen it rides
/// beside the finger at <see cref="_offset"/>.
/// </summary>
public sealed class SoundUIItemDraggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public DragItemOnTop? _itemDrag;
    public SoundUIItem? _soundUIItem;
    public ISlotStage? _levelController;
    public bool _isHoldingItem;
    public Vector3 _movePosition;
    /// <summary>World units from a finger to the dragged part, on touch input only.</summary>
    public readonly Vector3 _offset = new(1.5f, -0.3f, 0f);

    public void OnBeginDrag(PointerEventData e)
    {
        if (_itemDrag == null || _soundUIItem == null || _itemDrag.IsUsing || _soundUIItem.IsUsing)
        {
            _isHoldingItem = false;
            EndDrag();
            return;
        }
        _isHoldingItem = true;
        _itemDrag.IsUsing = true;
        _levelController?.Prefetch(_soundUIItem.Index);
        if (_itemDrag.ImgItem != null) _itemDrag.ImgItem.Sprite = _soundUIItem.GetIcon();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_isHoldingItem || _soundUIItem == null || _itemDrag == null) return;
        Follow(e);
        float distance = Vector2.Distance(Rect.Position, _soundUIItem.Rect.Position);
        if (distance > 0.5f)
        {
            _itemDrag.gameObject.SetActive(true);
            _itemDrag.Rect.Position = Rect.Position;
            _soundUIItem.ShowContent(false);
        }
        else
        {
            _itemDrag.gameObject.SetActive(false);
            _soundUIItem.ShowContent(true);
        }
    }

    // Every frame of a drag, so the highlight always names the slot a release would land on, even while the
    // pointer rests and a slot under it comes free.
    protected override void Update()
    {
        if (_isHoldingItem) _levelController?.CheckDrag(Rect);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // The release point decides: the pointer may have moved since the last drag event.
        if (_isHoldingItem) Follow(e);
        EndDrag();
    }

    private void Follow(PointerEventData e)
    {
        var world = Camera.ScreenToWorld(e.Position);
        var offset = e.Device == PointerDevice.Touch ? _offset : Vector3.Zero;
        _movePosition = new Vector3(world.X + offset.X, world.Y + offset.Y, 0);
        Rect.Position = new Vector2(_movePosition.X, _movePosition.Y);
    }

    /// <summary>
    /// Ends a drag in progress without a drop, as when the stage is left under the finger: the sound goes back to
    /// its button and the rest of that drag's events are ignored.
    /// </summary>
    public void CancelDrag()
    {
        if (!_isHoldingItem) return;
        _isHoldingItem = false;
        _itemDrag?.gameObject.SetActive(false);
        if (_itemDrag != null) _itemDrag.IsUsing = false;
        Rect.AnchoredPosition = Vector2.Zero;
        _soundUIItem?.ShowContent(true);
        _levelController?.Prefetch(-1);
    }

    private void EndDrag()
    {
        if (_isHoldingItem)
        {
            _itemDrag?.gameObject.SetActive(false);
            if (_itemDrag != null) _itemDrag.IsUsing = false;
            if (_soundUIItem != null) _levelController?.CheckDrop(Rect, _soundUIItem);
            _isHoldingItem = false;
            _levelController?.Prefetch(-1);
        }
        Rect.AnchoredPosition = Vector2.Zero;
        _soundUIItem?.ShowContent(true);
    }
}

/// <summary>The one picture drawn above everything while a sound is dragged.</summary>
public sealed class DragItemOnTop : Component
{
    public bool IsUsing;
    public Image? ImgItem;

    protected override void Awake() => gameObject.SetActive(false);
}

/// <summary>Shows one of its pictures, chosen at random, each time it is enabled.</summary>
public sealed class RandomHighlight : Component
{
    public List<Sprite> _highlightList = new();
    public Image? _imgHighlight;

    protected override void Awake() => _imgHighlight = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (_imgHighlight == null || _highlightList.Count == 0) return;
        _imgHighlight.Sprite = _highlightList[Random.Shared.Next(_highlightList.Count)];
    }
}
