using Sandspan.Engine.Core;
using Sandspan.Game.Sandbox;

namespace Sandspan.Game.Scenes;

/// <summary>The scenes of the game by build index, and named extras (tools, demos) after them.</summary>
public static class GameScenes
{
    public const int SplashIndex = 0;
    public const int GameIndex = 1;
    public const string SplashName = "Splash";
    public const string GameName = "Game";

    /// <summary>The names <see cref="Register"/> gives the scenes, in build order; a scene is found by name in any case.</summary>
    public static readonly string[] Names = [SplashName, GameName, SandboxSceneBuilder.SceneName, DemoScene.Name, ReviveDemoScene.Name, ClearDemoScene.Name];

    public static void Register(GameHost host)
    {
        host.Scenes.Register(SplashIndex, SplashName, _ => SplashScene.Build());
        host.Scenes.Register(GameIndex, GameName, _ => GameScene.Build());
        AddNamed(host, SandboxSceneBuilder.SceneName, _ => SandboxSceneBuilder.Build(GameIndex));
        AddNamed(host, DemoScene.Name, _ => DemoScene.Build());
        ReviveDemoScene.Register(host);
        ClearDemoScene.Register(host);
        // The keys and a gamepad play every scene the game runs, in the window and in tests alike.
        Controls.PlayerControls.Install(host);
    }

    /// <summary>Adds a named scene after the built-in ones and returns its build index.</summary>
    public static int AddNamed(GameHost host, string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var existing = host.Scenes.IndexOf(name);
        if (existing >= 0)
        {
            throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
        }
        var index = Math.Max(GameIndex + 1, host.Scenes.sceneCountInBuildSettings);
        host.Scenes.Register(index, name, build);
        return index;
    }
}
