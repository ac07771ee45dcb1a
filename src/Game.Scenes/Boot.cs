using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot.Services;
using GrooveSquad.Scenes;

namespace GrooveSquad;

/// <summary>Registers the scenes and opens the first one.</summary>
public static class Boot
{
    public static void RegisterScenes(float loadingDuration = 1.5f)
    {
        SceneManager.Register("Loading", new LoadingScene { LoadingDuration = loadingDuration });
        SceneManager.Register("Home", new HomeScene());
    }

    /// <summary>Starts the game in the current engine world on <paramref name="services"/>, its services for this run.</summary>
    public static void Start(GameServices services, float loadingDuration = 1.5f)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Install();
        RegisterScenes(loadingDuration);
        SceneManager.LoadScene("Loading");
    }
}
