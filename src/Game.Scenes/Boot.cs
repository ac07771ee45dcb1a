using GrooveSquad.Engine.Core;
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

    public static void Start(float loadingDuration = 1.5f)
    {
        RegisterScenes(loadingDuration);
        SceneManager.LoadScene("Loading");
    }
}
