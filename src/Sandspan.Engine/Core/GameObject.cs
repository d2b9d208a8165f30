/*
 * Builds scene nodes and keeps each one's component list, with the transform as the link to parent
 * and children. Construction makes the transform, registers with the host, then adds the requested
 * components. Lookups scan the component list and walk the transform tree up or down, passing over
 * destroyed components. Activation combines this object's own flag with those of its ancestors,
 * and both SetActive and reparenting compare the combined state before and after, telling the host
 * only when it changed.
 */
namespace Sandspan.Engine.Core;

/// <summary>A named node of a scene: a transform, components and children.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", params Type[] components)
        : this(name, typeof(Transform), components)
    {
    }

    /// <summary>
    /// Creates the transform before anything else can see the object, so it is the first entry of
    /// the component list. With register false the host is not told and scene stays unset until the
    /// caller assigns it.
    /// </summary>
    internal GameObject(string name, Type transformType, Type[] components, bool register = true)
    {
        this.name = name;
        transform = (Transform)Activator.CreateInstance(transformType)!;
        transform.gameObject = this;
        transform.name = name;
        _components.Add(transform);
        if (register)
        {
            var host = GameHost.Require();
            scene = host.Scenes.ActiveScene;
            host.Register(this);
        }
        // Runs after registration because AttachComponent announces behaviours to the host, which
        // then finds an object that already has its transform and scene.
        foreach (var t in components)
        {
            AddComponent(t);
        }
    }

    public Transform transform { get; private set; }

    public Scene scene { get; internal set; } = null!;

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // One inactive ancestor is enough: with the parent off and this object on, the second
            // step returns false.
            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject._activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Makes a game object whose transform is of a given kind (a rect transform for UI).</summary>
    public static GameObject WithTransform<TTransform>(string name, Transform? parent = null)
        where TTransform : Transform, new()
    {
        var go = new GameObject(name, typeof(TTransform), Type.EmptyTypes);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        return go;
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // Transforms are refused because the constructor already made the only one, which the
        // transform property points to.
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // Owner and name are set before the host hears of a behaviour, so code it runs in response
        // can reach the game object.
        c.gameObject = this;
        c.name = name;
        _components.Add(c);
        if (c is Behaviour b)
        {
            GameHost.Require().OnBehaviourAdded(b);
        }
    }

    /// <summary>
    /// Only names and lists the component: gameObject is not set and the host is not notified, so
    /// both are left to the caller.
    /// </summary>
    internal void AddComponentRaw(Component c)
    {
        c.name = name;
        _components.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            // T may be an interface, since the test is on the runtime type. The earliest added
            // live match wins.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search for its whole branch, as nothing below it can be
        // active. Otherwise the search is depth first, own components before children.
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.activeInHierarchy)
            {
                return;
            }
            list.AddRange(go.GetComponents<T>());
            foreach (var child in go.transform.Children)
            {
                Collect(child.gameObject, list, includeInactive);
            }
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object itself and does not look at activation.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; components below get OnEnable or OnDisable.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        // Under an inactive parent, switching this flag on gives false before and false after, so
        // no notification goes out; the flag is kept and counts once the parent is activated.
        var was = activeInHierarchy;
        _activeSelf = value;
        var now = activeInHierarchy;
        if (was != now)
        {
            GameHost.Current?.OnHierarchyActivationChanged(this, now);
        }
    }

    /// <summary>
    /// The caller must measure wasActive before relinking the parent, since the old state cannot be
    /// computed afterwards.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (wasActive != now)
        {
            GameHost.Current?.OnHierarchyActivationChanged(this, now);
        }
        var newScene = transform.parent?.gameObject.scene;
        // An object that became a root has no parent to take a scene from and keeps its current
        // one.
        if (newScene is not null)
        {
            SetSceneRecursive(newScene);
        }
    }

    internal void SetSceneRecursive(Scene s)
    {
        scene = s;
        foreach (var c in transform.Children)
        {
            c.gameObject.SetSceneRecursive(s);
        }
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    /// <summary>First live, active object with that name in any loaded scene.</summary>
    public static GameObject? Find(string name) => GameHost.Require().FindObject(name);

    public bool CompareTag(string other) => tag == other;
}
