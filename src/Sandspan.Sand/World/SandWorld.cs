using System.Collections;
using Sandspan.Engine.Core;
using Sandspan.Engine.Physics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Canvas;
using Sandspan.Sand.LevelLoading;

namespace Sandspan.Sand.World;

/// <summary>
/// The scene component that hosts the pixel world: creates it at start, advances it once per
/// frame after all other per-frame code, loads and unloads levels, and disposes it with itself.
/// </summary>
public sealed class SandWorld : Behaviour
{
    /// <summary>Runs after every other LateUpdate, so all drawing of the frame is in.</summary>
    public const int LateExecutionOrder = 100_000;

    private int _simulationFrameRate = 60;
    private bool _limitToApplicationFrameRate = true;
    private AsyncOperation? _levelSceneHandle;
    private Scene? _levelScene;

    public PixelCanvas? PixelCanvas { get; set; }

    public PixelWorld? PixelWorld { get; private set; }

    /// <summary>Chunk width in pixels.</summary>
    public int Width { get; set; } = 320;

    /// <summary>Chunk height in pixels.</summary>
    public int Height { get; set; } = 280;

    public int PixelsPerUnit { get; set; } = 8;

    public float WorldTemperature { get; set; } = 20f;

    public PolygonCollider2D? Collider { get; set; }

    public Camera? Camera { get; set; }

    public override int ExecutionOrder => LateExecutionOrder;

    public int SimulationFrameRate
    {
        get => _simulationFrameRate;
        set
        {
            _simulationFrameRate = value;
            if (PixelWorld is not null)
            {
                PixelWorld.FrameRate = value;
            }
        }
    }

    public bool LimitToApplicationFrameRate
    {
        get => _limitToApplicationFrameRate;
        set
        {
            _limitToApplicationFrameRate = value;
            if (PixelWorld is not null)
            {
                PixelWorld.LimitToApplicationFrameRate = value;
            }
        }
    }

    /// <summary>The scene loaded with the current level, if it has one.</summary>
    public Scene? LevelScene => _levelScene;

    protected override void Start()
    {
        var world = new PixelWorld
        {
            Collider = Collider,
            FrameRate = _simulationFrameRate,
            LimitToApplicationFrameRate = _limitToApplicationFrameRate,
            WorldTemperature = WorldTemperature,
        };
        PixelWorld = world;
        world.Initialize(PixelsPerUnit, Width, Height, Camera, PixelCanvas);
    }

    protected override void LateUpdate() => PixelWorld?.LateUpdateAfterCode();

    protected override void OnDestroy()
    {
        PixelWorld?.Dispose();
    }

    /// <summary>
    /// Starts loading <paramref name="level"/>; <paramref name="onLevelLoaded"/> follows once the
    /// world and the level scene are ready. Dropped while a level is loading.
    /// </summary>
    public void LoadLevel(int level, Action<int> onLevelLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLevelLoaded);
        if (PixelWorld is not { HasFixedArea: true })
        {
            ResetCameraPosition();
        }
        if (PixelWorld is null || PixelWorld.IsLoading)
        {
            return;
        }
        unloadLevelScene();
        PixelWorld.LoadLevelAsync(level, loaded =>
        {
            var world = PixelWorld;
            // A world of a fixed area keeps its place; its camera belongs to the scene.
            if (!world.HasFixedArea)
            {
                world.ViewPortMinX = 0f;
                world.ViewPortMinY = 0f;
                if (Camera is not null)
                {
                    world.MatchCameraToViewportPos(Camera);
                }
            }
            StartCoroutine(levelSceneRoutine(loaded, onLevelLoaded));
        });
    }

    /// <summary>Unloads the level and its scene; ignored while a level is loading.</summary>
    public void Unload()
    {
        if (PixelWorld is null || PixelWorld.IsLoading)
        {
            return;
        }
        ResetCameraPosition();
        unloadLevelScene();
        PixelWorld.Unload();
    }

    public void ResetCameraPosition()
    {
        if (Camera is not null)
        {
            Camera.transform.position = new Vec3(0f, 0f, Camera.transform.position.Z);
        }
    }

    private IEnumerator levelSceneRoutine(int level, Action<int> onLevelLoaded)
    {
        var info = LevelInfo.GetLoadedLevelInfo(level);
        if (info is not null && info.HasScene())
        {
            var name = info.Scene!.Key;
            AsyncOperation? handle = null;
            try
            {
                handle = SceneManager.LoadScene(name, LoadSceneMode.Additive);
            }
            catch (ArgumentException e)
            {
                // The level still completes, without a scene.
                Engine.Logging.Log.Warning($"DevaZare: Level scene {name} could not be loaded: {e.Message}");
            }
            if (handle is not null)
            {
                _levelSceneHandle = handle;
                yield return handle;
                _levelScene = findLoadedScene(name);
            }
        }
        onLevelLoaded(level);
    }

    private void unloadLevelScene()
    {
        if (_levelSceneHandle is null)
        {
            return;
        }
        if (_levelScene is { isLoaded: true } scene)
        {
            SceneManager.UnloadSceneAsync(scene);
        }
        _levelSceneHandle = null;
        _levelScene = null;
    }

    private static Scene? findLoadedScene(string name)
    {
        var scenes = GameHost.Require().Scenes.LoadedScenes;
        for (var i = scenes.Count - 1; i >= 0; i--)
        {
            if (scenes[i].name == name)
            {
                return scenes[i];
            }
        }
        return null;
    }
}
