/*
 * Tracks game objects and behaviours, and runs their callbacks from creation or cloning through to
 * destruction. A behaviour enters through OnBehaviourAdded, and AwakeCalled and EnabledCalled then
 * record which callbacks have run, so activation, enabling and destruction can all ask for the
 * same callback without repeating it. Destroy requests wait in a queue that ProcessDestroys
 * empties near the end of RunFrame. Destroyed behaviours stay in the behaviour list, marked by
 * IsDestroyed, until CompactBehaviours runs, so the frame loops can walk that list by index while
 * callbacks destroy things.
 */
namespace Sandspan.Engine.Core;

// Object registry and the lifecycle callbacks (Awake, OnEnable, OnDisable, OnDestroy).
public sealed partial class GameHost
{
    internal void Register(GameObject go) => _objects.Add(go);

    /// <summary>
    /// On an inactive object no callback runs here; OnHierarchyActivationChanged makes up for it
    /// when the object becomes active.
    /// </summary>
    internal void OnBehaviourAdded(Behaviour b)
    {
        b.CreationIndex = _creationCounter++;
        InsertSorted(b);
        if (b.gameObject.activeInHierarchy)
        {
            CallAwake(b);
            // Checked after Awake because Awake itself may have disabled or destroyed the
            // behaviour.
            if (b.enabled && !b.IsDestroyed)
            {
                CallEnable(b);
            }
        }
    }

    private void InsertSorted(Behaviour b)
    {
        // Appended now, put in execution order at the start of the next frame.
        _behaviours.Add(b);
        _behavioursNeedSort = true;
    }

    /// <summary>
    /// List.Sort is not stable, so ties need the creation index. Order 0 created 5th, order 0
    /// created 2nd and order -10 created 9th sort as 9th, 2nd, 5th.
    /// </summary>
    private static readonly Comparison<Behaviour> ByExecutionOrder = static (a, b) =>
        a.ExecutionOrder != b.ExecutionOrder ? a.ExecutionOrder.CompareTo(b.ExecutionOrder) : a.CreationIndex.CompareTo(b.CreationIndex);

    private void SortBehavioursIfNeeded()
    {
        if (_behavioursNeedSort)
        {
            _behavioursNeedSort = false;
            _behaviours.Sort(ByExecutionOrder);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy)
        {
            return;
        }
        if (b.enabled)
        {
            CallAwake(b);
            CallEnable(b);
        }
        else
        {
            CallDisable(b);
        }
    }

    /// <summary>
    /// The behaviours are gathered before any callback runs, so callbacks may change the hierarchy;
    /// one destroyed by an earlier callback is skipped.
    /// </summary>
    internal void OnHierarchyActivationChanged(GameObject root, bool active)
    {
        foreach (var b in BehavioursBelow(root))
        {
            if (b.IsDestroyed)
            {
                continue;
            }
            if (active)
            {
                CallAwake(b);
                // A behaviour below root can still be inactive through its own object or one in
                // between, and Awake may have switched it off.
                if (b.enabled && b.gameObject.activeInHierarchy)
                {
                    CallEnable(b);
                }
            }
            else
            {
                CallDisable(b);
                // Deactivating the object ends its coroutines, whereas clearing only enabled
                // leaves them running.
                Scheduler.StopAllCoroutines(b);
            }
        }
    }

    /// <summary>
    /// Lists an object's own behaviours before those of its children, so parents get their
    /// callbacks first.
    /// </summary>
    private static List<Behaviour> BehavioursBelow(GameObject root)
    {
        var list = new List<Behaviour>();
        Walk(root, list);
        return list;

        static void Walk(GameObject go, List<Behaviour> list)
        {
            foreach (var c in go.Components)
            {
                if (c is Behaviour b)
                {
                    list.Add(b);
                }
            }
            foreach (var child in go.transform.Children.ToArray())
            {
                Walk(child.gameObject, list);
            }
        }
    }

    private void CallAwake(Behaviour b)
    {
        if (b.AwakeCalled)
        {
            return;
        }
        // Set before the call, so an Awake that triggers activation again does not re-enter, and
        // one that throws is not retried.
        b.AwakeCalled = true;
        Guard(b, "Awake", static x => x.Awake());
    }

    private void CallEnable(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            return;
        }
        b.EnabledCalled = true;
        Guard(b, "OnEnable", static x => x.OnEnable());
    }

    /// <summary>
    /// Runs OnDisable only to match an earlier OnEnable, and clears the flag so that a later enable
    /// calls OnEnable again.
    /// </summary>
    private void CallDisable(Behaviour b)
    {
        if (!b.EnabledCalled)
        {
            return;
        }
        b.EnabledCalled = false;
        Guard(b, "OnDisable", static x => x.OnDisable());
    }

    internal void Guard(Behaviour b, string callback, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            ReportException(b, callback, e);
        }
    }

    /// <summary>
    /// A positive delay is stored as a due time: at time 10 with delay 2.5 the object goes at the
    /// end of the first frame whose time reaches 12.5. Zero or negative delays queue it at once,
    /// and IsDestroyPending keeps it from being queued twice.
    /// </summary>
    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            _delayedDestroys.Add((obj, Time.TimeAsDouble + delay));
            return;
        }
        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            _destroyQueue.Add(obj);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            // A game object cannot exist without its transform, so destroying the transform takes
            // the whole object and its children.
            case Transform t:
                DestroyGameObject(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>
    /// Children go first, then components, and the transform is detached last, so OnDisable and
    /// OnDestroy still find their object in its place in the hierarchy.
    /// </summary>
    private void DestroyGameObject(GameObject go)
    {
        foreach (var child in go.transform.Children.ToArray())
        {
            DestroyGameObject(child.gameObject);
        }
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Transform)
            {
                DestroyComponent(c);
            }
        }
        go.transform.DetachForDestroy();
        go.transform.IsDestroyed = true;
        go.IsDestroyed = true;
        _objects.Remove(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            // A behaviour that was never awakened goes without OnDisable or OnDestroy.
            if (b.AwakeCalled)
            {
                CallDisable(b);
                // Marked between the two callbacks: OnDisable still sees a live object, while a
                // destroy request made inside OnDestroy returns early.
                b.IsDestroyed = true;
                Guard(b, "OnDestroy", static x => x.OnDestroy());
            }
            Scheduler.ForgetOwner(b);
            Tweens.KillTarget(b);
        }
        c.IsDestroyed = true;
        c.gameObject.RemoveComponent(c);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.TimeAsDouble;
            // Walks backwards so that RemoveAt shifts only entries already visited. Due objects
            // join the queue emptied below, so they go in this same call.
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due <= now)
                {
                    ScheduleDestroy(_delayedDestroys[i].Obj, 0);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }
        if (_destroyQueue.Count == 0)
        {
            return;
        }
        // Working on a copy lets callbacks queue more objects; those wait for the next call.
        var queue = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var obj in queue)
        {
            DestroyNow(obj);
        }
    }

    private void CompactBehaviours() => _behaviours.RemoveAll(static b => b.IsDestroyed);

    internal GameObject[] RootsOf(Scene s) =>
        _objects.Where(o => o.transform.parent is null && ReferenceEquals(o.scene, s) && !o.IsDestroyed).ToArray();

    /// <summary>
    /// Returns the first match in registration order, skipping inactive objects; null when there is
    /// none.
    /// </summary>
    internal GameObject? FindObject(string name) =>
        _objects.FirstOrDefault(o => !o.IsDestroyed && o.name == name && o.activeInHierarchy);

    /// <summary>Live components of a type in all loaded scenes (active ones unless asked).</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }
            foreach (var c in go.Components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }
        }
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>
    /// Cloning a component clones its whole game object with all children, and the copy matching
    /// original is returned. No lifecycle callback runs until references are remapped and the
    /// parent or scene is set, so Awake sees the finished clone.
    /// </summary>
    internal T Instantiate<T>(T original, Transform? parent)
        where T : EngineObject
    {
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can be instantiated.", nameof(original)),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var added = new List<Behaviour>();
        var clone = CloneHierarchy(sourceGo, map, added);
        try
        {
            // Needs the complete map, since a component may refer to an object further down the
            // hierarchy that is copied later.
            foreach (var pair in map)
            {
                if (pair.Value is Component comp and not Transform)
                {
                    CloneFields.Remap(comp, map);
                }
            }
        }
        catch (NotSupportedException)
        {
            // A refused clone leaves nothing behind; its components never started.
            DestroyNow(clone);
            throw;
        }
        if (parent is not null)
        {
            clone.transform.SetParent(parent, false);
        }
        else
        {
            clone.scene = Scenes.ActiveScene;
        }
        foreach (var b in added)
        {
            OnBehaviourAdded(b);
        }
        return (T)map[original];
    }

    /// <summary>
    /// Copies one object, then recurses into its children, recording each original and its copy in
    /// map. Behaviours are only collected in added, for Instantiate to start later.
    /// </summary>
    private GameObject CloneHierarchy(GameObject source, Dictionary<EngineObject, EngineObject> map, List<Behaviour> added)
    {
        var go = new GameObject(source.name, source.transform.GetType(), Type.EmptyTypes)
        {
            tag = source.tag,
            layer = source.layer,
        };
        go.SetActiveSelfRaw(source.activeSelf);
        go.transform.CopyLocalFrom(source.transform);
        source.transform.CopyStateTo(go.transform);
        map[source] = go;
        map[source.transform] = go.transform;
        foreach (var c in source.Components)
        {
            // Destroyed components get no map entry, so a field that refers to one keeps its old
            // reference after remapping.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var copy = c.CloneShallow();
            // The shallow copy still points at the source's game object, so this must be replaced
            // before OnCloned or anything else uses it.
            copy.gameObject = go;
            copy.OnCloned(c);
            map[c] = copy;
            go.AddComponentRaw(copy);
            if (copy is Behaviour b)
            {
                added.Add(b);
            }
        }
        foreach (var child in source.transform.Children)
        {
            var cc = CloneHierarchy(child.gameObject, map, added);
            go.transform.AttachChildRaw(cc.transform);
        }
        return go;
    }
}
