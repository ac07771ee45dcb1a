namespace GrooveSquad.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls the hooks: <see cref="Awake"/> once when the
/// object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/>, <see cref="Start"/> once before the first
/// <see cref="Update"/>, <see cref="LateUpdate"/> after routines and tweens, the application hooks and
/// <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    internal GameObject? _gameObject;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledActive; // OnEnable has run and OnDisable has not
    internal bool _destroyed;
    internal bool _inUpdateList;
    internal bool _listed;
    private bool _enabled = true;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public UI.RectTransform Rect => gameObject.Rect;
    public string Name => _gameObject?.Name ?? GetType().Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public static bool IsAlive(Component? c) => c is { _destroyed: false, _gameObject._destroyed: false };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            if (_gameObject is { _activeInHierarchy: true })
            {
                if (value) Lifecycle.Activate(this);
                else Lifecycle.Deactivate(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { _activeInHierarchy: true } && !_destroyed;

    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    protected virtual void OnApplicationPause(bool paused) { }
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    protected virtual void OnApplicationQuit() { }
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject?.GetComponentInParent<T>();

    // Timed routines run on the component and stop when its object is deactivated or destroyed.
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) => Runtime.Routines.Stop(routine);
    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    /// <summary>Destroys at the end of the frame.</summary>
    public static void Destroy(GameObject? go) { if (go != null) Runtime.QueueDestroy(go); }
    public static void Destroy(Component? c) { if (c != null) Runtime.QueueDestroy(c); }
    public static void DestroyImmediate(GameObject? go) { if (go != null) Lifecycle.DestroyNow(go); }
    public static void DestroyImmediate(Component? c) { if (c != null) Lifecycle.DestroyNow(c); }
    public static void DontDestroyOnLoad(GameObject go) => SceneManager.MoveToSurvivors(go);

    public static T Instantiate<T>(T template, GameObject? parent = null) where T : Component => Cloner.Instantiate(template, parent);
    public static GameObject Instantiate(GameObject template, GameObject? parent = null) => Cloner.Instantiate(template, parent);

    public static T? FindObjectOfType<T>() where T : class => SceneManager.FindObjectOfType<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
