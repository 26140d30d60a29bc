using Glimmerfall.Engine.Core;

namespace Glimmerfall.Testing;

/// <summary>
/// A component that writes each lifecycle call it gets into a list shared with other probes, as "tag.Call",
/// then runs <see cref="Hook"/> with the call's name so a test can act at that moment.
/// </summary>
public sealed class Probe : Component
{
    public List<string> Calls = new();
    public string Tag = "p";
    public Action<Probe, string>? Hook;

    public static Probe On(Node node, List<string> calls, string tag, Action<Probe>? configure = null) =>
        node.AddComponent<Probe>(p =>
        {
            p.Calls = calls;
            p.Tag = tag;
            configure?.Invoke(p);
        });

    void Note(string call)
    {
        Calls.Add($"{Tag}.{call}");
        Hook?.Invoke(this, call);
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
