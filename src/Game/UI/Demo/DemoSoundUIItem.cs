using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.Loop;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>One sound of the demo: its name, icon and a background drawn at random from a list.</summary>
public sealed class DemoSoundUIItem : Component
{
    internal Text? _txtName;
    internal Image? _imgIcon;
    internal Image? _imgBG;
    internal List<Sprite> _colorList = new();
    internal Button? _btnTry;
    internal GameObject? _goSelected;
    /// <summary>The can-play marker; the now-playing marker takes its place while this sound plays.</summary>
    public RectTransform? TFCanPlay;
    internal CharacterSoundData? _cachedData;

    // Replaceable so a test can see a known draw.
    internal static Random Random
    {
        get => Boot.Services.GameServices.Current.Randoms.Demo;
        set => Boot.Services.GameServices.Current.Randoms.Demo = value;
    }

    public CharacterSoundData? Data => _cachedData;
    public bool IsSelected => _goSelected is { ActiveSelf: true };

    public void SetSelected(bool selected) => _goSelected?.SetActive(selected);

    public void SetData(CharacterSoundData? data)
    {
        if (data == null)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        _cachedData = data;
        if (_txtName != null) _txtName.Value = data.Name;
        if (_imgIcon != null) _imgIcon.Sprite = ContentAssets.Sprite(data.IconActive);
        _btnTry?.OnClick.RemoveAllListeners();
        _goSelected?.SetActive(false);
        if (_imgBG != null && _colorList.Count > 0) _imgBG.Sprite = _colorList[Random.Next(_colorList.Count)];
    }

    public void AddClickListener(Action? clickAction)
    {
        if (clickAction != null) _btnTry?.OnClick.AddListener(clickAction);
    }
}
