/*
 * Forwards each call to the scene system of the host that GameHost.Require returns, keeping no
 * state itself. Loads and unloads are only queued here; the returned operation finishes when that
 * system processes its queue.
 */
namespace Sandspan.Engine.Core;

/// <summary>Scene loading of the running host.</summary>
public static class SceneManager
{
    public static AsyncOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        GameHost.Require().Scenes.LoadScene(buildIndex, mode);

    public static AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        GameHost.Require().Scenes.LoadScene(name, mode);

    public static AsyncOperation UnloadSceneAsync(Scene scene) => GameHost.Require().Scenes.UnloadSceneAsync(scene);

    public static Scene GetActiveScene() => GameHost.Require().Scenes.ActiveScene;

    public static int sceneCountInBuildSettings => GameHost.Require().Scenes.sceneCountInBuildSettings;
}
