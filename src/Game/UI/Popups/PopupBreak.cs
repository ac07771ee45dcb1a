using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.UI;

/// <summary>A cover shown over everything during a break; its content is switched on and off.</summary>
public sealed class PopupBreak : MonoSingleton<PopupBreak>
{
    internal GameObject? _content;

    public void Show(bool isShow) => _content?.SetActive(isShow);
}
