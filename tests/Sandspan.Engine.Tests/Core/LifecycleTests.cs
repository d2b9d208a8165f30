/*
 * Pins down the life of components and objects: the order of callbacks, activation, destruction,
 * scene loads, cloning and transforms. Most tests build objects on a headless host, advance it
 * with h.Step() and compare a journal of strings with the expected order. Journals are often
 * cleared after a first step, so that creation and Start do not mix with the frame under test.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Tweening;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Writes one entry from each phase of a frame, so the journal shows the order of the phases.
    /// </summary>
    private sealed class PhaseProbe : Behaviour
    {
        public List<string> Journal { get; } = new();

        protected internal override void Start()
        {
            // Everything below becomes due in the second frame.
            Invoke(nameof(Delayed), 0.05f);
            StartCoroutine(Routine());
            Tweens.DelayedCall(0.05f, () => Journal.Add("tween"));
        }

        protected internal override void Update() => Journal.Add("update");

        protected internal override void LateUpdate() => Journal.Add("late");

        private void Delayed() => Journal.Add("invoke");

        private System.Collections.IEnumerator Routine()
        {
            // Puts the entry off to a later frame, where it meets the invoke and the tween.
            yield return null;
            Journal.Add("coroutine");
        }
    }

    [Fact]
    public void Frame_runs_update_then_invokes_then_coroutines_then_tweens_then_late_update()
    {
        using var h = TestHosts.Headless();
        // A frame of 0.1 s is longer than both 0.05 s delays, so the invoke and the tween fall due
        // in the same step.
        h.FixedStep = 0.1;
        var probe = new GameObject("probe").AddComponent<PhaseProbe>();
        h.Step();
        probe.Journal.Clear();
        h.Step();
        Assert.Equal(new[] { "update", "invoke", "coroutine", "tween", "late" }, probe.Journal);
    }

    [Fact]
    public void Awake_and_OnEnable_run_at_creation_and_Start_before_the_first_Update()
    {
        using var h = TestHosts.Headless();
        var journal = new List<string>();
        var r = new GameObject("a").AddComponent<Recorder>();
        r.Journal = journal;
        // Awake and OnEnable already ran into the recorder's own list before it was swapped.
        Assert.Empty(journal);
        h.Step();
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate" }, journal);
        h.Step();
        // Start appears once, while the other two repeat with each frame.
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Execution_order_sorts_updates_and_ties_keep_creation_order()
    {
        using var h = TestHosts.Headless();
        var journal = new List<string>();
        foreach (var (tag, order) in new[] { ("late", 100), ("b", 0), ("early", -5), ("c", 0) })
        {
            var r = new GameObject(tag).AddComponent<Recorder>();
            r.Journal = journal;
            r.Tag = tag;
            // Order is set after AddComponent, so the sort must honour a value that changes once
            // the component exists.
            r.Order = order;
        }
        h.Step();
        journal.Clear();
        h.Step();
        // b and c share order 0 and were created in that sequence, so they must stay so between -5
        // and 100.
        Assert.Equal(new[] { "early.Update", "b.Update", "c.Update", "late.Update" }, journal.Where(j => j.EndsWith(".Update")));
    }

    [Fact]
    public void SetActive_drives_OnEnable_and_OnDisable_down_the_hierarchy_and_inactive_objects_get_no_update()
    {
        using var h = TestHosts.Headless();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        var journal = r.Journal;
        h.Step();
        journal.Clear();

        parent.SetActive(false);
        h.Step();
        // A frame was stepped as well, so the single entry also proves that the inactive child got
        // no Update.
        Assert.Equal(new[] { "r.OnDisable" }, journal);
        Assert.False(child.activeInHierarchy);

        journal.Clear();
        parent.SetActive(true);
        h.Step();
        // Activating again brings back OnEnable but neither Awake nor Start, which have already
        // run.
        Assert.Equal(new[] { "r.OnEnable", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Awake_waits_until_an_inactive_object_is_first_activated()
    {
        using var h = TestHosts.Headless();
        var go = new GameObject("inactive");
        // The object must be inactive before the component is added, or Awake would run inside
        // AddComponent.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(r.Journal);
        go.SetActive(true);
        // No frame is stepped in between, so both callbacks run inside SetActive.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disable_then_destroy()
    {
        using var h = TestHosts.Headless();
        var go = new GameObject("doomed");
        var r = go.AddComponent<Recorder>();
        h.Step();
        r.Journal.Clear();
        EngineObject.Destroy(go);
        // Destroy only schedules the removal. Until the frame ends the object is alive and can
        // still be found.
        Assert.False(go.IsDestroyed);
        Assert.NotNull(GameObject.Find("doomed"));
        h.Step();
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("doomed"));
        // The doomed component still gets its last Update and LateUpdate before it is disabled and
        // destroyed.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, r.Journal);
        h.Step();
        // The count stays at four, so nothing is called on the component after OnDestroy.
        Assert.Equal(4, r.Journal.Count);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void Update()
        {
            // Counted before the throw, so the number shows how often the loop called in, failures
            // included.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_component_and_callback_and_the_loop_goes_on()
    {
        using var h = TestHosts.Headless();
        var thrower = new GameObject("bad").AddComponent<Thrower>();
        var other = new GameObject("good").AddComponent<Recorder>();
        h.Step(3);
        // Three calls in three frames show that a throwing component is neither disabled nor
        // skipped later.
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, other.Journal.Count(j => j == "r.Update"));
        Assert.Equal(3, h.Host.ExceptionCount);
        // The entry names the object, the component and callback, then the exception type and its
        // message.
        Assert.Equal(3, h.Host.Log.CountOf("Exception in bad/Thrower.Update: InvalidOperationException: boom"));
    }

    [Fact]
    public void Objects_survive_single_scene_loads_only_when_marked()
    {
        using var h = TestHosts.Headless(registerScenes: host =>
        {
            host.Scenes.Register(0, "First", _ =>
            {
                new GameObject("keeper").AddComponent<Recorder>();
                new GameObject("local");
            });
            host.Scenes.Register(1, "Second", _ => new GameObject("fresh"));
        });
        h.LoadScene(0);
        var keeper = GameObject.Find("keeper")!;
        // The mark has to be set before the next single load, which destroys the unmarked objects.
        EngineObject.DontDestroyOnLoad(keeper);
        var local = GameObject.Find("local")!;
        h.Step();

        var op = SceneManager.LoadScene(1);
        // LoadScene only requests the change. The swap happens during the next step.
        Assert.False(op.isDone);
        h.Step();
        Assert.True(op.isDone);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.False(keeper.IsDestroyed);
        Assert.True(local.IsDestroyed);
        Assert.NotNull(GameObject.Find("fresh"));
        // A marked object moves to a scene of its own, which is why replacing the active scene
        // does not reach it.
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_its_objects()
    {
        using var h = TestHosts.Headless(registerScenes: host =>
        {
            host.Scenes.Register(0, "Base", _ => new GameObject("base"));
            host.Scenes.Register(1, "Extra", _ => new GameObject("extra"));
        });
        h.LoadScene(0);
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        h.Step();
        Assert.NotNull(GameObject.Find("base"));
        Assert.NotNull(GameObject.Find("extra"));
        Assert.Equal("Base", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Holds one direct reference and a list, the two shapes in which a clone must redirect
    /// references.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? Target;
        public List<GameObject> Items = new();
    }

    [Fact]
    public void Instantiate_clones_the_hierarchy_and_remaps_references_inside_it()
    {
        using var h = TestHosts.Headless();
        var root = new GameObject("prefab");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vec3(2, 3, 0);
        var holder = root.AddComponent<Holder>();
        holder.Target = child.transform;
        holder.Items.Add(child);
        // Not a child of the prefab, so the clone must keep pointing to this same object.
        var outside = new GameObject("outside");
        holder.Items.Add(outside);

        var copy = EngineObject.Instantiate(root);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyChild = copy.transform.GetChild(0);
        Assert.NotSame(holder, copyHolder);
        Assert.Same(copyChild, copyHolder.Target);
        Assert.Equal(new Vec3(2, 3, 0), copyChild.localPosition);
        Assert.Same(copyChild.gameObject, copyHolder.Items[0]);
        Assert.Same(outside, copyHolder.Items[1]);
        // The list itself must be copied, or adding to the clone's items would change the
        // prefab's.
        Assert.NotSame(holder.Items, copyHolder.Items);
    }

    private sealed class Collections : Behaviour
    {
        public readonly Dictionary<string, List<GameObject>> ByName = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<int> Seen = new();
        /// <summary>
        /// Enumerating a stack starts at the top, so pushing the values in that order would reverse
        /// them. The copy must still read 2, 1.
        /// </summary>
        public readonly Stack<int> Order = new();
        public readonly Queue<Vec2[]> Paths = new();
    }

    /// <summary>
    /// Carries a collection type that cloning does not support, so the refusal can be tested.
    /// </summary>
    private sealed class Unclonable : Behaviour
    {
        public System.Collections.Concurrent.ConcurrentQueue<int> Pending = new();
    }

    [Fact]
    public void A_clone_copies_nested_collections_keeps_their_order_and_comparer_and_refuses_a_kind_it_cannot_copy()
    {
        using var h = TestHosts.Headless();
        var root = new GameObject("prefab");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var c = root.AddComponent<Collections>();
        c.ByName["Key"] = [child];
        c.Seen.Add(3);
        c.Order.Push(1);
        c.Order.Push(2);
        c.Paths.Enqueue([new Vec2(1, 2)]);

        var copy = EngineObject.Instantiate(root).GetComponent<Collections>()!;
        copy.Seen.Add(4);
        // Changes the clone's array in place. The original still reading (1, 2) shows that arrays
        // inside a queue are copied too.
        copy.Paths.Peek()[0] = Vec2.Zero;

        // Finding the entry under KEY needs the case-insensitive comparer to be carried over, and
        // the object found must be the clone's own child.
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.ByName["KEY"][0]);
        Assert.NotSame(c.ByName["key"], copy.ByName["key"]);
        Assert.Equal([3], c.Seen);
        Assert.Equal([2, 1], copy.Order);
        Assert.Equal(new Vec2(1, 2), c.Paths.Peek()[0]);

        var odd = new GameObject("odd").AddComponent<Unclonable>();
        // Counted before the attempt, so the last assertion shows that a refused clone leaves no
        // half-built objects in the host.
        var objects = h.Host.Objects.Count;
        var refused = Assert.Throws<NotSupportedException>(() => EngineObject.Instantiate(odd));
        Assert.Contains("Unclonable.Pending", refused.Message);
        Assert.Equal(objects, h.Host.Objects.Count);
    }

    [Fact]
    public void Transform_world_position_follows_parent_scale_and_rotation()
    {
        using var h = TestHosts.Headless();
        var parent = new GameObject("p");
        parent.transform.position = new Vec3(10, 0, 0);
        parent.transform.localScale = new Vec3(2, 2, 1);
        parent.transform.localEulerZ = 90;
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vec3(1, 0, 0);
        var p = child.transform.position;
        // The local (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and moved by the
        // parent's (10, 0), giving (10, 2).
        Assert.Equal(10, p.X, 4);
        Assert.Equal(2, p.Y, 4);

        child.transform.position = new Vec3(10, 4, 0);
        // Setting the world position runs the same steps backwards: (10, 4) less (10, 0) is (0,
        // 4), turned back to (4, 0) and halved to (2, 0).
        Assert.Equal(2, child.transform.localPosition.X, 4);
        Assert.Equal(0, child.transform.localPosition.Y, 4);
    }
}
