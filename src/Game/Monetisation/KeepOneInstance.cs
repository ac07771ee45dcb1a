using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// A service that lives for the whole run: the first one made becomes <see cref="instance"/> and survives scene
/// loads; a later duplicate removes its own object.
/// </summary>
public abstract class KeepOneInstance<T> : Component where T : KeepOneInstance<T>
{
    /// <summary>The current run's instance.</summary>
    public static T? instance
    {
        get => Game.Boot.Services.GameServices.Current.Singletons.Get<T>();
        set => Game.Boot.Services.GameServices.Current.Singletons.Set(value);
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && IsAlive(instance))
        {
            Destroy(gameObject);
            return;
        }
        instance = (T)this;
        DontDestroyOnLoad(gameObject);
        OnBecameInstance();
    }

    /// <summary>Runs once, on the object that became the instance.</summary>
    protected virtual void OnBecameInstance() { }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
