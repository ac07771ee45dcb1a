using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI;

/// <summary>One row of My recordings: the file's name and figures, and the buttons that act on it.</summary>
public sealed class RecordingRow : Component
{
    internal Text? _txtLabel;
    internal Button? _btnPlay, _btnRename, _btnDelete;
    internal Text? _txtPlay, _txtDelete;
}
