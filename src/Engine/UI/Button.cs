using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>A pressable control with tint and scale feedback; clicks only while interactable. Enter presses it when focused.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IFocusable, INavHandler
{
    [FreshOnCopy] public ClickEvent OnClick = new();
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.8f, 0.8f, 0.8f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Scale while held down; 1 turns the press bounce off.</summary>
    public float PressedScale = 0.94f;

    /// <summary>Whether the keyboard reaches it; off for a button that something of its own covers (a lock).</summary>
    public bool Focusable = true;

    private bool _pressed, _hovered;
    private Vector3 _restScale = Vector3.One;

    /// <summary>Interactable itself and inside canvas groups that allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var go = gameObject; go != null; go = go.Parent)
        {
            var g = go.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        _restScale = Rect.LocalScale;
    }

    protected override void OnDisable()
    {
        if (_pressed) Rect.LocalScale = _restScale;
        _pressed = _hovered = false;
    }

    protected override void LateUpdate()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Color = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        _restScale = Rect.LocalScale;
        if (PressedScale != 1f) Rect.LocalScale = _restScale * PressedScale;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!_pressed) return;
        _pressed = false;
        if (PressedScale != 1f) Rect.LocalScale = _restScale;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnPointerEnter(PointerEventData e) => _hovered = true;
    public void OnPointerExit(PointerEventData e) => _hovered = false;

    public bool CanFocus => Focusable && IsInteractable();

    public RectTransform FocusRect => Rect;

    public virtual bool OnNav(NavAction action)
    {
        if (action != NavAction.Submit || !IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }

    /// <summary>Presses the button as a click would (keyboard shortcuts, tests).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}
