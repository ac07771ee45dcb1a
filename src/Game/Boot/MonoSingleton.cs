using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Boot;

/// <summary>
/// One live instance per class, found or made on first use. <see cref="Initiate"/> may run twice on the same
/// object (from <see cref="Instance"/> and from the creation hook), so subclasses make it repeatable.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    // One slot per concrete class in the current run's services; intentionally not cleared on scene loads, only on quit.
    private static T? m_Instance
    {
        get => Services.GameServices.Current.Singletons.Get<T>();
        set => Services.GameServices.Current.Singletons.Set(value);
    }

    public static T? Instance
    {
        get
        {
            var slots = Services.GameServices.Current.Singletons;
            var found = slots.Get<T>();
            if (found != null && IsAlive(found)) return found;
            found = FindObjectOfType<T>();
            if (found == null)
            {
                Log.Warning("No instance of " + typeof(T).Name + ", a temporary one is created.");
                try
                {
                    var go = new GameObject("Temp Instance of " + typeof(T).Name);
                    found = go.AddComponent<T>();
                }
                catch (Exception e)
                {
                    Log.Error($"Creating a temporary {typeof(T).Name} failed: {e.Message}");
                    found = null;
                }
                if (found == null)
                {
                    slots.Set<T>(null);
                    Log.Error("Problem during the creation of " + typeof(T).Name);
                    return null;
                }
            }
            slots.Set(found);
            found.Initiate();
            return found;
        }
    }

    /// <summary>Whether the slot currently holds a live object, without searching or creating.</summary>
    public static bool HasInstance => m_Instance is { } i && IsAlive(i);

    protected override void Awake()
    {
        m_Instance = (T)this;
        Initiate();
    }

    protected virtual void Initiate() { }

    protected override void OnApplicationQuit()
    {
        m_Instance = null;
    }

    /// <summary>Empties this slot of the current run.</summary>
    internal static void ResetSlot() => m_Instance = null;
}
