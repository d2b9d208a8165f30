/*
 * Appends the tag and the callback's name to Journal, so tests can compare call order as plain
 * strings. On an active object Awake and OnEnable run inside AddComponent, before a caller can set
 * Journal or Tag, so they land in the default list as r.
 */
using Sandspan.Engine.Core;

namespace Sandspan.Engine.Tests.Core;

/// <summary>Writes every lifecycle callback into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "r";
    public int Order { get; set; }

    public override int ExecutionOrder => Order;

    protected internal override void Awake() => Journal.Add($"{Tag}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Tag}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Tag}.Start");
    protected internal override void Update() => Journal.Add($"{Tag}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Tag}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
}
