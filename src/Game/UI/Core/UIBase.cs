using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

/// <summary>
/// Base of every screen and popup. Shown and hidden through the canvas group only, so hidden screens keep
/// their per-frame hooks running.
/// </summary>
public class UIBase : Component
{
    protected bool _isShowing;
    protected CanvasGroup? _canvasGroup;
    protected UIManager? _uiManager;
    internal EUILayer _uiLayer;

    public CanvasGroup? CanvasGroup => _canvasGroup;
    public UIManager? UIManager => _uiManager;
    public bool IsShowing => _isShowing;

    public virtual void OnInit(UIManager uiManager)
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup == null)
        {
            Log.Warning($"{GetName()} on {Name} has no canvas group; one is added so it can be shown and hidden");
            _canvasGroup = gameObject.AddComponent<CanvasGroup>();
        }
        _uiManager = uiManager;
        _canvasGroup.Hide();
        _isShowing = false;
    }

    public virtual void OnShow()
    {
        _canvasGroup?.Show();
        _isShowing = true;
    }

    public virtual void OnHide()
    {
        _canvasGroup?.Hide();
        _isShowing = false;
    }

    public virtual void OnRelease() { }

    public virtual bool OnBack() => false;

    /// <summary>The plain class name: the registry key and the template's name.</summary>
    public virtual string GetName() => GetType().Name;

    public virtual EUILayer GetLayer() => _uiLayer;
}
