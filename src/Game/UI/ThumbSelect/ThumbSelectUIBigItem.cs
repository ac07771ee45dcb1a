/*
 * Pairs two thumbs in one row and forwards each its own theme data; an unset thumb gives a null
 * object and ignores its data.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>One row of two thumbs.</summary>
public sealed class ThumbSelectUIBigItem : Component
{
    internal ThumbSelectUIItem? _thumbItem1;
    internal ThumbSelectUIItem? _thumbItem2;

    public GameObject? GoThumb1 => _thumbItem1?.gameObject;
    public GameObject? GoThumb2 => _thumbItem2?.gameObject;

    /// <summary>
    /// Null data hides that thumb and leaves the other one showing, as for an odd last theme.
    /// </summary>
    public void SetData1(ThumbConfigItem? data) => _thumbItem1?.SetData(data, 0);
    public void SetData2(ThumbConfigItem? data) => _thumbItem2?.SetData(data, 0);
}
