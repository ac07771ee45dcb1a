using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component, IPointerClickHandler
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
        _isOn = value;
        Refresh();
    }

    private void Refresh()
    {
        if (Checkmark != null) Checkmark.Color = Checkmark.Color.WithAlpha(_isOn ? 1f : 0f);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) IsOn = !IsOn;
    }
}
