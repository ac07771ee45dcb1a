/*
 * Builds one label near the bottom of a layer and reuses it for each message raised while the
 * component is enabled. A new message replaces the text, restores full opacity and restarts the
 * fade, so notices overwrite each other instead of queueing.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>Shows short notices near the bottom of the window for two seconds.</summary>
public sealed class ToastView : Component
{
    private Text? _text;
    private CanvasGroup? _group;
    private Tween? _hide;

    public static void Build(GameObject layer)
    {
        var go = new GameObject("Toast", layer);
        go.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 180), new Vector2(900, 100), new Vector2(0.5f));
        var group = go.AddComponent<CanvasGroup>();
        group.Hide();
        AddImage(go, Pill("toast/bg", Ink.WithAlpha(0.9f), null, 40, 0));
        var label = Stretched(go, "Label");
        var view = go.AddComponent<ToastView>();
        view._group = group;
        view._text = AddText(label, "", 40, Cream, BodyFont);
    }

    protected override void OnEnable() => Game.Platform.Toast.Shown += OnToast;
    protected override void OnDisable() => Game.Platform.Toast.Shown -= OnToast;

    private void OnToast(string message)
    {
        // Build assigns both fields only after AddComponent returns, so a message arriving before
        // that is dropped.
        if (_text == null || _group == null) return;
        _text.Value = message;
        _group.Alpha = 1f;
        // Without this, a message shown 1 s after another would start fading 0.6 s later, when the
        // earlier delay ran out.
        _hide?.Kill();
        var g = _group;
        // 1.6 s at full opacity plus a 0.4 s fade make up the two seconds.
        _hide = Tween.To(() => g.Alpha, a => g.Alpha = a, 0f, 0.4f).SetDelay(1.6f).SetUpdate(true).SetTarget(this);
    }
}
