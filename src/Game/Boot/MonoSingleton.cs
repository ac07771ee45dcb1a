using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Boot;

/// <summary>
/// One live instance per class, found or made on first use. <see cref="Initiate"/> may run twice on the same
/// object (from <see cref="Instance"/> and from the creation hook), so subclasses make it repeatable.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    // One slot per concrete class; intentionally not cleared on scene loads, only on quit.
    private static T? m_Instance;

    // Each slot in use signs up once, so one game reset empties all of them.
    static MonoSingleton() => GameState.AddSlot(static () => m_Instance = null);

    public static T? Instance
    {
        get
        {
            if (m_Instance != null && IsAlive(m_Instance)) return m_Instance;
            m_Instance = FindObjectOfType<T>();
            if (m_Instance == null)
            {
                Log.Warning("No instance of " + typeof(T).Name + ", a temporary one is created.");
                try
                {
                    var go = new GameObject("Temp Instance of " + typeof(T).Name);
                    m_Instance = go.AddComponent<T>();
                }
                catch (Exception e)
                {
                    Log.Error($"Creating a temporary {typeof(T).Name} failed: {e.Message}");
                    m_Instance = null;
                }
                if (m_Instance == null)
                {
                    Log.Error("Problem during the creation of " + typeof(T).Name);
                    return null;
                }
            }
            m_Instance.Initiate();
            return m_Instance;
        }
    }

    /// <summary>Whether the slot currently holds a live object, without searching or creating.</summary>
    public static bool HasInstance => m_Instance != null && IsAlive(m_Instance);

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

    /// <summary>Empties this slot only; <see cref="GameState.Reset"/> empties all of them.</summary>
    internal static void ResetSlot() => m_Instance = null;
}
