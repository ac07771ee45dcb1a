/*
 * Picks a random sprite for the Image on its own object whenever it is enabled; with no Image or
 * an empty list the picture stays as it was.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.Stage.Palette;

/// <summary>Shows one of its pictures, chosen at random, each time it is enabled.</summary>
public sealed class RandomHighlight : Component
{
    internal List<Sprite> _highlightList = new();
    internal Image? _imgHighlight;

    protected override void Awake() => _imgHighlight = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (_imgHighlight == null || _highlightList.Count == 0) return;
        // Next excludes its upper bound: three pictures give 0 to 2, and the same one may come up
        // twice running.
        _imgHighlight.Sprite = _highlightList[Random.Shared.Next(_highlightList.Count)];
    }
}
