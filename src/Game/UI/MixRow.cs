using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>One row of the mixes list: a label and the buttons that act on that mix (or, importing, that file).</summary>
public sealed class MixRow : Component
{
    internal Text? _txtLabel;
    internal Button? _btnOpen, _btnRename, _btnCode, _btnFile, _btnDelete;
    internal Text? _txtOpen, _txtDelete;
}
