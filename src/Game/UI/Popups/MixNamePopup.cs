/*
 * Asks for a name and passes it on once. Ask stores the callback and fills the texts and the
 * field; the button and Enter both reach ClickConfirm, which cleans the name, hides the popup and
 * then calls back. Hiding without confirming calls nothing.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>Asks for a mix's name: a text field with a name offered, and a confirm button (Enter does the same).</summary>
public sealed class MixNamePopup : AnimatedPopup
{
    internal Text? _txtTitle;
    internal TextField? _field;
    internal Button? _btnConfirm;
    internal Text? _txtConfirm;
    internal Text? _txtProblem;

    private Action<string>? _done;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_btnConfirm, ClickConfirm);
        _field?.OnSubmit.AddListener(_ => ClickConfirm());
    }

    /// <summary>Shows the question; <paramref name="done"/> gets the name the player confirms.</summary>
    public void Ask(string title, string offered, string confirm, Action<string> done)
    {
        _done = done;
        if (_txtTitle != null) _txtTitle.Value = title;
        if (_txtConfirm != null) _txtConfirm.Value = confirm;
        if (_txtProblem != null) _txtProblem.Value = "";
        if (_field != null)
        {
            _field.MaxLength = Mix.MaxNameLength;
            _field.Text = offered;
            _field.Focus();
        }
    }

    public string Value => _field?.Text ?? "";

    public void ClickConfirm()
    {
        if (!IsPanelReady) return;
        string name = Mix.CleanName(Value);
        // Tested after cleaning, so the name that would be passed on is what counts; the popup
        // stays open with its callback kept for another try.
        if (name.Length == 0)
        {
            if (_txtProblem != null) _txtProblem.Value = "A mix needs a name.";
            return;
        }
        AudioManager.Instance?.PlaySound(ESound.click);
        var done = _done;
        // Cleared before hiding, so a second confirm finds no callback, while one set by a new Ask
        // from within the callback survives.
        _done = null;
        _field?.Blur();
        OnHide();
        done?.Invoke(name);
    }

    public override void OnHide()
    {
        // Covers closings that bypass ClickConfirm, where the field would otherwise keep the
        // focus.
        _field?.Blur();
        base.OnHide();
    }
}
