using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform;

/// <summary>The consent form, drawn by the game above everything else; the player's choice goes back to the service.</summary>
public sealed class ConsentDialog : Component, IConsentForm
{
    internal CanvasGroup? _group;
    internal Text? _title, _body;
    internal Button? _btnAccept, _btnDecline, _btnClose;

    private Action<bool?>? _answered;

    public bool IsShowing => _answered != null;

    protected override void Start()
    {
        _btnAccept?.OnClick.AddListener(() => Answer(true));
        _btnDecline?.OnClick.AddListener(() => Answer(false));
        _btnClose?.OnClick.AddListener(() => Answer(null));
    }

    public void Show(bool privacyOptions, bool? current, Action<bool?> answered)
    {
        _answered = answered;
        if (_title != null) _title.Value = privacyOptions ? "Privacy options" : "Your privacy";
        if (_body != null)
        {
            _body.Value = "Groove Squad is free because it shows ads. May we show ads chosen with information about how you play? "
                + "You can change your answer at any time in Settings."
                + (current is bool allowed ? $"\nNow: ads {(allowed ? "allowed" : "refused")}." : "");
        }
        // The first form has to be answered; the privacy options can be closed unchanged.
        _btnClose?.gameObject.SetActive(privacyOptions);
        _group?.Show();
    }

    private void Answer(bool? allowed)
    {
        var answered = _answered;
        if (answered == null) return;
        _answered = null;
        _group?.Hide();
        answered(allowed);
    }
}
