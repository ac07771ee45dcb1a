/*
 * Shows a list of texts one after another on the label beside it, in a coroutine that Start
 * launches only when Awake has found a label and the list is not empty.
 */
using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;

namespace GrooveSquad.Game.Boot;

/// <summary>Cycles a label through a list of texts.</summary>
public sealed class TextAnim : Component
{
    internal string[] _contents = [];
    internal float _timeInterval = 0.5f;
    internal Text? _tmp;
    internal int _id;

    protected override void Awake() => _tmp = GetComponent<Text>();

    protected override void Start()
    {
        if (_contents.Length == 0 || _tmp == null)
        {
            Log.Warning($"TextAnim on {Name} has nothing to show");
            return;
        }
        StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        var wait = new WaitForSeconds(_timeInterval);
        while (true)
        {
            _tmp!.Value = _contents[_id];
            _id++;
            // Back to the first text after the last: three texts give 0, 1, 2, 0.
            if (_id == _contents.Length) _id = 0;
            yield return wait;
        }
    }
}
