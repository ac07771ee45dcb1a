using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>A text that cycles through its strings every 0.2 s.</summary>
public sealed class AnimatingText : Component
{
    internal Text? _txtText;
    internal List<string> _textList = new();
    internal int _textIndex;

    // One wait and one routine for the text's whole life: it runs on every frame of every screen, shown or not.
    private readonly WaitForSeconds _wait = new(0.2f);

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        if (_txtText == null || _textList.Count == 0) yield break;
        while (true)
        {
            _txtText.Value = _textList[_textIndex];
            _textIndex++;
            if (_textIndex >= _textList.Count) _textIndex = 0;
            yield return _wait;
        }
    }
}
