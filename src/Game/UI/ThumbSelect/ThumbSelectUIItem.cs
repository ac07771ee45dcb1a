/*
 * Shows one theme's icon and name and turns a tap into a request to open it. Awake binds the
 * button to ClickThumb, which goes through the ads manager when there is one, and the callback
 * hands this item to the thumb screen.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>One theme's thumb: a tap runs an interstitial opportunity, then opens the stage on that theme.</summary>
public sealed class ThumbSelectUIItem : Component
{
    internal Image? _imgIcon;
    internal Text? _txtName;
    internal Button? _btnSelect;
    internal ThumbConfigItem? _cachedData;

    public ThumbConfigItem? Data => _cachedData;

    protected override void Awake()
    {
        if (_btnSelect == null) return;
        Bind(_btnSelect, ClickThumb);
    }

    public void SetData(ThumbConfigItem? data, float delayScaleTime)
    {
        // Null hides the thumb and returns early, so Data still holds the item set before.
        if (data == null)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        _cachedData = data;
        if (_imgIcon != null) _imgIcon.Sprite = ContentAssets.Sprite(data.Icon);
        if (_txtName != null) _txtName.Value = data.ShownName;
    }

    public void ClickThumb()
    {
        // The screen is looked up when Done runs, not at the tap; without one, nothing opens.
        void Done() => UIManager.Instance?.GetScreen<ThumbSelectScreen>()?.ClickThumbItem(this);
        if (AdsManager.instance is { } ads) ads.ShowAdUnit(Done, "click_theme", false, null, false);
        else Done();
    }
}
