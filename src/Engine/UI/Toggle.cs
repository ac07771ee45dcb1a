/*
 * Holds a boolean that a click or a Submit action flips, shows it through the checkmark's alpha
 * and reports changes to listeners. Both inputs go through the IsOn setter, which updates the
 * checkmark before it invokes the listeners.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component, IPointerClickHandler, IFocusable, INavHandler
{
    [FreshOnCopy] public ValueEvent<bool> OnValueChanged = new();
    public bool Interactable = true;
    public Graphic? Checkmark;
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        // There is no equality check here, so setting the same value again still brings a newly
        // assigned Checkmark into line.
        _isOn = value;
        Refresh();
    }

    private void Refresh()
    {
        if (Checkmark != null) Checkmark.Color = Checkmark.Color.WithAlpha(_isOn ? 1f : 0f);
    }

    public bool CanFocus => Interactable;

    public RectTransform FocusRect => Rect;

    public bool OnNav(NavAction action)
    {
        if (action != NavAction.Submit || !Interactable) return false;
        IsOn = !IsOn;
        return true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) IsOn = !IsOn;
    }
}
