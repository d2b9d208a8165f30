/*
 * Maps build indices to builder delegates and tracks which scenes are loaded and which one is
 * active. LoadScene and UnloadSceneAsync only queue a request with its operation; ProcessPending
 * later carries out the unloads, then the loads, and finishes each operation. LoadNow does the
 * actual building at once, and queued loads go through it too. New game objects take their scene
 * from ActiveScene, so that property is switched around each build.
 */
using Sandspan.Engine.Logging;
namespace Sandspan.Engine.Core;

/// <summary>Scene builders by build index and the scenes of one host. Loads take effect at the end of the frame.</summary>
public sealed class SceneSystem
{
    private readonly GameHost _host;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<(int Index, LoadSceneMode Mode, AsyncOperation Op)> _pending = new();
    private readonly List<(Scene Scene, AsyncOperation Op)> _pendingUnloads = new();

    internal SceneSystem(GameHost host)
    {
        _host = host;
        // Not put in the loaded list, so a Single load, which unloads what is listed, leaves its
        // objects alone.
        DontDestroyScene = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { isLoaded = true };
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }
    public Scene DontDestroyScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    /// <summary>
    /// One past the highest index, not the number of builders: indices 0 and 5 give 6.
    /// </summary>
    public int sceneCountInBuildSettings => _builders.Count == 0 ? 0 : _builders.Keys.Max() + 1;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Adds the code that builds a scene's objects.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);

    public bool HasScene(string name) => _builders.Values.Any(b => b.Name == name);

    /// <summary>
    /// Ignores case and returns -1 for an unknown name.
    /// </summary>
    public int IndexOf(string name)
    {
        foreach (var (index, b) in _builders)
        {
            if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return index;
            }
        }
        return -1;
    }

    public IEnumerable<string> SceneNames => _builders.OrderBy(kv => kv.Key).Select(kv => kv.Value.Name);

    public AsyncOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked when the load is requested, so the caller gets the exception instead of the
        // later queue processing.
        if (!_builders.ContainsKey(buildIndex))
        {
            throw new ArgumentException($"Scene with build index {buildIndex} is not in the build.", nameof(buildIndex));
        }
        var op = new AsyncOperation();
        _pending.Add((buildIndex, mode, op));
        return op;
    }

    public AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name));
        }
        return LoadScene(index, mode);
    }

    /// <summary>Builds a scene right now (used by hosts to start the first one).</summary>
    public Scene LoadNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var (name, build) = _builders[buildIndex];
        if (mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because Unload removes the scene from the list.
            foreach (var s in _loaded.ToArray())
            {
                Unload(s);
            }
        }
        var scene = new Scene(name, buildIndex);
        _loaded.Add(scene);
        var previous = ActiveScene;
        // Must precede the build, since objects the builder creates join whichever scene is active
        // at that moment.
        ActiveScene = scene;
        // A failing builder is logged and counted but does not stop the load: the scene keeps the
        // objects made so far, and SceneLoaded is still raised.
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            _host.Log.Write(LogLevel.Error, $"Building scene '{name}' failed: {e}");
            _host.CountException();
        }
        // An additive load only borrows the active role while building. After a Single load the
        // new scene keeps it.
        if (mode == LoadSceneMode.Additive && previous.isLoaded)
        {
            ActiveScene = previous;
        }
        scene.isLoaded = true;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Unloads an additively loaded scene at the end of the frame, with the scene loads.</summary>
    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        _pendingUnloads.Add((scene, op));
        return op;
    }

    internal void ProcessPending()
    {
        if (_pendingUnloads.Count > 0)
        {
            // The queue is copied and cleared first, so requests made by destroy or unload
            // callbacks wait for the next call.
            var unloads = _pendingUnloads.ToArray();
            _pendingUnloads.Clear();
            foreach (var (scene, op) in unloads)
            {
                // A scene requested twice is unloaded once; the second operation still finishes.
                if (scene.isLoaded && _loaded.Contains(scene))
                {
                    Unload(scene);
                }
                op.Finish();
            }
        }
        if (_pending.Count == 0)
        {
            return;
        }
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var (index, mode, op) in pending)
        {
            var s = LoadNow(index, mode);
            if (mode == LoadSceneMode.Single)
            {
                ActiveScene = s;
            }
            op.Finish();
        }
    }

    internal void MoveToDontDestroy(GameObject root)
    {
        root.SetSceneRecursive(DontDestroyScene);
    }

    private void Unload(Scene s)
    {
        // Objects are destroyed while the scene still counts as loaded; subscribers are told last,
        // when it is off the list.
        foreach (var go in _host.RootsOf(s))
        {
            _host.DestroyNow(go);
        }
        s.isLoaded = false;
        _loaded.Remove(s);
        SceneUnloaded?.Invoke(s);
    }
}
