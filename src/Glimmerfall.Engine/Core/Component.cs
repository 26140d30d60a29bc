using System.Collections;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake once when first active; OnEnable each time it is shown;
/// Start before its first fixed step or Update, whichever comes first; Update and LateUpdate each frame while enabled on an active node;
/// FixedUpdate on each fixed step; OnDisable each time it is hidden; OnDestroy last.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    bool resting;

    public Node Node { get; internal set; } = null!;

    public World World => Node.World;

    public GameTime Time => Node.World.Time;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool IsEnabledNow { get; set; }
    internal bool Removed { get; set; }

    /// <summary>The order in which components woke; the frame loop calls them in this order.</summary>
    internal long Sequence;

    /// <summary>The order in which components were added to their nodes.</summary>
    internal long Added;

    /// <summary>The per-frame calls that this component's type overrides.</summary>
    internal ComponentLists Overrides;

    /// <summary>The world's phase lists that hold this component now.</summary>
    internal ComponentLists Listed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!Awoken || Removed || Node.IsDestroyed || !Node.ActiveInHierarchy) return;
            // Switched off in Awake, a component has not been enabled yet and must not hear OnDisable.
            if (value && !IsEnabledNow) World.EnableNow(this);
            else if (!value && IsEnabledNow) World.DisableNow(this);
        }
    }

    /// <summary>Puts the enabled flag back as a tree's build left it, before the component wakes again.</summary>
    internal void RestoreEnabled(bool value)
    {
        enabled = value;
        resting = false;
    }

    /// <summary>
    /// True while this component's Update has nothing to do: the frame loop then passes it over without a call,
    /// until it is set back to false, when it gets its Update again in its place in the order (this very frame,
    /// if the frame's Update has not reached that place yet). For a component that idles most frames. Its Start
    /// and its other calls are not affected.
    /// </summary>
    protected internal bool Resting
    {
        get => resting;
        set
        {
            if (resting == value) return;
            resting = value;
            if (Awoken && IsEnabledNow) World.RestChanged(this);
        }
    }

    /// <summary>Enabled, on an active node, and not being destroyed: the state that gets frame calls.</summary>
    public bool IsActiveAndEnabled => enabled && Awoken && !Removed && !Node.IsDestroyed && Node.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs an iterator on the frame loop; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Runs an iterator at once up to its first wait even while this component's node is hidden, for a routine
    /// whose first step shows that node (a message box that hid itself when it was made). If the node is still
    /// hidden at that first wait, the routine ends there, as any routine of a hidden object does.
    /// </summary>
    public Routine StartRoutineWhileHidden(IEnumerator routine) => World.Routines.Start(this, routine, whileHidden: true);

    /// <summary>
    /// Takes this component off its node at the end of the frame: it gets its last calls (OnDisable, OnDestroy),
    /// its routines end, and the node no longer lists it. The node and its other components stay.
    /// </summary>
    public void RemoveFromNode() => World.RemoveComponent(this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public override string ToString() => $"{Node?.Name}:{GetType().Name}";
}
