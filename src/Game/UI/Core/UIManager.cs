using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;

namespace GrooveSquad.Game.UI.Core;

/// <summary>
/// Registry of the screens and popups by class name. Scene-placed ones are initialised at start; others are made
/// from templates under <see cref="_uiRootPath"/> on first request, under the container of their layer.
/// </summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    internal ScreenBase[] _arrScreens = [];
    internal PopupBase[] _arrPopups = [];
    internal RectTransform[] _layerRectTransforms = [];
    internal IRateManager? _rateManager;

    private readonly Dictionary<string, ScreenBase> _dicScreens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PopupBase> _dicPopups = new(StringComparer.Ordinal);
    private readonly Dictionary<EUILayer, RectTransform> _layerRectTfDictCached = new();
    internal readonly string _uiRootPath = "UI/";

    /// <summary>Its own creation hook: the manager does not take the singleton slot and is found by search.</summary>
    protected override void Awake() => OnInit();

    public void OnInit()
    {
        var names = Enum.GetNames<EUILayer>();
        // Containers pair with the enum values by position, so the array must follow the enum's
        // value order. With any other length the map stays empty and copies go under the manager
        // itself.
        if (_layerRectTransforms.Length == names.Length && names.Length > 0)
        {
            var values = Enum.GetValues<EUILayer>();
            for (int i = 0; i < values.Length; i++) _layerRectTfDictCached[values[i]] = _layerRectTransforms[i];
        }

        foreach (var screen in _arrScreens)
        {
            var key = screen.GetName();
            if (!_dicScreens.TryAdd(key, screen))
                Log.Error("Invalid screen name " + key + " of gameObject " + screen.Name);
        }
        // A separate pass, so a screen's OnInit can already look up the other placed screens.
        // Placed popups are registered only after it.
        foreach (var screen in _arrScreens) screen.OnInit(this);

        foreach (var popup in _arrPopups) _dicPopups.TryAdd(popup.GetName(), popup);
        foreach (var popup in _arrPopups) popup.OnInit(this);

        ShowScreen<HomeScreen>();
    }

    public T? GetScreen<T>() where T : ScreenBase => Get<T, ScreenBase>(_dicScreens, "Error : ", "Invalid screen name ");
    public T? GetPopup<T>() where T : PopupBase => Get<T, PopupBase>(_dicPopups, "Error get popup : ", "Invalid popup name ");

    private TOut? Get<TOut, TBase>(Dictionary<string, TBase> registry, string errorPrefix, string duplicatePrefix)
        where TOut : TBase where TBase : UIBase
    {
        // The key must equal what GetName gives for a placed instance, or the lookup misses it and
        // goes on to the template.
        var key = typeof(TOut).Name;
        if (registry.TryGetValue(key, out var existing)) return existing as TOut;
        try
        {
            var template = Assets.LoadTemplate(_uiRootPath + key);
            var templateUi = template.GetComponent<TBase>();
            if (templateUi == null)
            {
                Log.Error($"{key} was not found in the template folder {_uiRootPath}");
                return default;
            }
            var layerParent = _layerRectTfDictCached.TryGetValue(templateUi.GetLayer(), out var container)
                ? container.gameObject
                : gameObject;
            var copyObject = Instantiate(template, layerParent);
            var copy = copyObject.GetComponent<TBase>()!;
            copy.OnInit(this);
            var r = copyObject.Rect;
            r.Stretch();
            r.LocalZ = 0;
            // This fails only if something run while copying or in OnInit has registered the same
            // key meanwhile; the first one stays.
            if (!registry.TryAdd(key, copy))
            {
                DestroyImmediate(copyObject);
                Log.Error(duplicatePrefix + key + " of gameObject " + copyObject.Name);
                return default;
            }
            return copy as TOut;
        }
        catch (Exception e)
        {
            Log.Error(errorPrefix + e.Message);
            return default;
        }
    }

    public T? ShowScreen<T>() where T : ScreenBase => Turn(GetScreen<T>(), show: true, "screen");

    /// <summary>
    /// Hiding also goes through GetScreen, so a screen not made yet is built from its template
    /// first.
    /// </summary>
    public T? HideScreen<T>() where T : ScreenBase => Turn(GetScreen<T>(), show: false, "screen");

    public T? ShowPopup<T>() where T : PopupBase => Turn(GetPopup<T>(), show: true, "popup");

    public T? HidePopup<T>() where T : PopupBase => Turn(GetPopup<T>(), show: false, "popup");

    /// <summary>The one show/hide path: a screen or popup that cannot be had is logged and nothing is shown.</summary>
    private static T? Turn<T>(T? ui, bool show, string kind) where T : UIBase
    {
        if (ui == null)
        {
            Log.Error($"Invalid {kind} {typeof(T).Name}");
            return null;
        }
        if (show) ui.OnShow();
        else ui.OnHide();
        return ui;
    }

    public void OnRelease()
    {
        foreach (var s in _arrScreens) s.OnRelease();
    }

    /// <summary>The topmost showing popup, for the back key: last made or placed wins.</summary>
    /// <summary>The showing popup the player sees on top of the others, or none.</summary>
    public PopupBase? TopShowingPopup()
    {
        PopupBase? top = null;
        foreach (var p in _dicPopups.Values)
            if (p.IsShowing && Component.IsAlive(p) && (top == null || DrawOrder.Compare(p.gameObject, top.gameObject) > 0)) top = p;
        return top;
    }

    /// <summary>
    /// Whether a layer lies over the screens: a popup, or the rating sheet. The screens' own keys wait meanwhile.
    /// </summary>
    public bool AnyLayerOverScreens() => TopShowingPopup() != null || _rateManager is { IsOpen: true };

    public IEnumerable<ScreenBase> Screens => _dicScreens.Values;
}
