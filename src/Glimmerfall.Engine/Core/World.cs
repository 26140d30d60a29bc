using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// The running scene: its nodes and components, the clock, input, and the services the hosts provide.
/// One <see cref="Step"/> is one frame, in this order: the clock advances; as many fixed steps as are due;
/// Update (a component's Start comes before its first fixed step or Update); routines waiting for the next
/// frame or for time; activation of a scene loaded in the background; LateUpdate; drawing; routines waiting for the end of the frame; destruction of the nodes
/// destroyed during the frame.
/// </summary>
public sealed class World
{
    readonly List<Node> roots = new();
    // Every component woken, in the order they woke, with the sequence it woke with. A destroyed one stays until
    // enough have gone to make the list worth compacting; one of a pooled tree that wakes again is listed anew at
    // the end, and its old entry, whose sequence is no longer its own, is passed over.
    readonly List<(Component Component, long Sequence)> live = new();
    // Room from the start for a frame that destroys a whole board, so that such a frame makes no garbage.
    readonly List<Node> doomed = new(256);
    readonly List<Component> removing = new();
    readonly List<NodeTree> returning = new(256);

    // One list per phase, so a frame calls only the components that do something in it, never walking the
    // scene; and the components enabled but not yet started, whose Start comes with the first phase to reach them.
    readonly PhaseList fixedPhase = new(ComponentLists.FixedUpdate);
    readonly PhaseList updatePhase = new(ComponentLists.Update);
    readonly PhaseList latePhase = new(ComponentLists.LateUpdate);
    readonly PhaseList starting = new(ComponentLists.Start);
    readonly PhaseList canvases = new(ComponentLists.Canvas);
    readonly PhaseList cameras = new(ComponentLists.Camera);
    readonly PhaseList eventSystems = new(ComponentLists.EventSystem);
    long nextSequence;
    long added;
    int liveStale;
    // The lists that may hold a component disabled, destroyed or started since they were last tidied.
    ComponentLists untidy;

    public World(WorldServices services)
    {
        Services = services;
        Routines = new RoutineScheduler(this);
        Scenes = new SceneLoader(this);
    }

    public WorldServices Services { get; }

    public GameTime Time { get; } = new();

    public FrameInput Input { get; } = new();

    public Screen Screen { get; } = new();

    public RoutineScheduler Routines { get; }

    /// <summary>The background scene loader; a ready scene is activated after the routines of each frame.</summary>
    public SceneLoader Scenes { get; }

    public PreferenceStore Preferences => Services.Preferences;

    public Resources Resources => Services.Resources;

    public RandomSource Random => Services.Random;

    public ILog Log => Services.Log;

    /// <summary>Which controls press which keys: the player's setting, read from the preferences when first asked for.</summary>
    public KeyBindings Bindings => bindings ??= new KeyBindings(Preferences, Log);

    KeyBindings? bindings;

    public IAudioBackend Audio => Services.Audio;

    public ITextMeasurer Text => Services.Text;

    public ListView<Node> Roots => new(roots);

    /// <summary>
    /// The world of the host made last: where code that names no world puts what it makes, as a single running
    /// scene would. Null before any host, and after that host is disposed.
    /// </summary>
    public static World? Current { get; internal set; }

    /// <summary>The camera that draws the world: the first enabled camera in the scene.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i] is Camera { IsActiveAndEnabled: true } cam)
                    return cam;
            return null;
        }
    }

    /// <summary>The event system that sends the pointer's events: the first enabled one in the scene.</summary>
    internal EventSystem? FirstEventSystem
    {
        get
        {
            for (int i = 0; i < eventSystems.Count; i++)
                if (eventSystems[i] is EventSystem { IsActiveAndEnabled: true } system)
                    return system;
            return null;
        }
    }

    /// <summary>The enabled view that shows another world in this one's place, if any.</summary>
    internal WorldView? View { get; set; }

    /// <summary>The enabled panes onto other worlds, in the order they were enabled.</summary>
    internal List<WorldPane> Panes { get; } = new();

    /// <summary>Every canvas enabled since the end of the last frame, in the order they woke; some may have been disabled since.</summary>
    internal PhaseList Canvases => canvases;

    /// <summary>
    /// Changes whenever the sprite renderers in the scene, or their scene order, may have changed: one added, or a
    /// node that holds some moved to another parent or brought back by its pool. Draw lists keep their sprite order
    /// while it holds (and <see cref="SortVersion"/>). A renderer shown, hidden, enabled, disabled, removed or
    /// destroyed keeps its place: the lists hold every renderer of the scene's live nodes and pass over those
    /// that do not draw.
    /// </summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Changes whenever a sprite renderer's sorting order changes: the order is sorted again, the scene not walked.</summary>
    internal int SortVersion { get; private set; }

    internal void ShapeChanged() => ShapeVersion++;

    internal void SortChanged() => SortVersion++;

    /// <summary>Called after LateUpdate, where the host draws the frame.</summary>
    public event Action<World>? Drawing;

    /// <summary>
    /// Raised as a draw list begins to collect this world's frame, that is only in frames that are drawn (a
    /// benchmark that draws nothing never raises it): what exists only to be seen, effects, steps here.
    /// </summary>
    public event Action<World>? Collecting;

    internal void RaiseCollecting() => Collecting?.Invoke(this);

    public Node CreateNode(string name, Node? parent = null) => new(this, name, parent);

    /// <summary>Every live component of type T, in the order they woke.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        for (int i = 0; i < live.Count; i++)
            if (live[i].Component is T t && IsLive(live[i]))
                into.Add(t);
    }

    public T? Find<T>() where T : class
    {
        for (int i = 0; i < live.Count; i++)
            if (live[i].Component is T t && IsLive(live[i]))
                return t;
        return null;
    }

    static bool IsLive((Component Component, long Sequence) entry) =>
        entry.Component.Sequence == entry.Sequence && !entry.Component.Removed && !entry.Component.Node.IsDestroyed;

    public void Destroy(Node node)
    {
        if (node.IsDestroyed) return;
        // A pooled tree that loses a part of itself cannot come back whole.
        if (node.Tree is { } tree && tree.Root != node) tree.Spoil();
        MarkDoomed(node);
    }

    /// <summary>Takes a component off its node at the end of the frame (see <see cref="Component.RemoveFromNode"/>).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Removed || component.Node.IsDestroyed || removing.Contains(component)) return;
        component.Node.Tree?.Spoil();
        removing.Add(component);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Step(float realDelta)
    {
        Time.Advance(realDelta);
        Audio.Update(Time.UnscaledDeltaTime);

        float frameDelta = Time.DeltaTime;
        if (Time.TimeScale > 0f)
        {
            Time.FixedAccumulator += frameDelta;
            while (Time.FixedAccumulator >= GameTime.FixedDeltaTime)
            {
                Time.FixedAccumulator -= GameTime.FixedDeltaTime;
                Time.DeltaTime = GameTime.FixedDeltaTime;
                RunWithStarts(fixedPhase, fixedStep: true);
                Routines.Resume(WaitKind.FixedStep);
            }

            Time.DeltaTime = frameDelta;
        }

        RunWithStarts(updatePhase, fixedStep: false);
        Routines.Resume(WaitKind.NextFrame);
        Scenes.Update();
        RunLate();

        Drawing?.Invoke(this);
        Routines.Resume(WaitKind.EndOfFrame);
        DestroyDoomed();
        Routines.Compact();
        // Compacted once a good part of it is gone: a frame that destroys a gem no longer walks every component.
        if (liveStale > 64 && liveStale * 4 > live.Count)
        {
            live.RemoveAll(static e => e.Component.Removed || e.Component.Sequence != e.Sequence);
            liveStale = 0;
        }

        TidyPhases();
        ReturnTrees();
    }

    /// <summary>Destroys every node at once, as when the program closes.</summary>
    public void Shutdown()
    {
        foreach (var root in roots.ToArray()) Destroy(root);
        DestroyDoomed();
        returning.Clear();
    }

    /// <summary>
    /// Calls a fixed step or Update on the components of its list, in the order they woke, with the Start of
    /// every component not started yet in its place in that order, whether its type has the phase or not: as if
    /// the phase went through every component, which is how a component's Start comes before whichever comes
    /// first of its first fixed step and its first Update. Components woken during the phase wait for the next.
    /// </summary>
    void RunWithStarts(PhaseList calls, bool fixedStep)
    {
        long cutoff = nextSequence;
        long at = -1;
        calls.Next = 0;
        starting.Next = 0;
        try
        {
            while (true)
            {
                var due = calls.Peek(at, cutoff);
                // Nearly every frame has nothing new to start, and then only the phase's own list is walked.
                if (starting.Count > 0 && starting.Peek(at, cutoff) is { } fresh && (due == null || fresh.Sequence < due.Sequence))
                {
                    at = fresh.Sequence;
                    StartIfNeeded(fresh);
                    continue;
                }

                if (due == null) return;
                at = due.Sequence;
                if (due.Started ? !due.IsActiveAndEnabled : !StartIfNeeded(due)) continue;
                if (fixedStep) due.FixedUpdate();
                else if (!due.Resting) due.Update();
            }
        }
        finally
        {
            calls.Next = 0;
            starting.Next = 0;
        }
    }

    void RunLate()
    {
        long cutoff = nextSequence;
        long at = -1;
        latePhase.Next = 0;
        try
        {
            while (latePhase.Peek(at, cutoff) is { } c)
            {
                at = c.Sequence;
                if (c.Started && c.IsActiveAndEnabled) c.LateUpdate();
            }
        }
        finally
        {
            latePhase.Next = 0;
        }
    }

    /// <summary>
    /// True when the component is due its frame call; its Start runs first, before whichever comes first of
    /// its first fixed step and its first Update.
    /// </summary>
    bool StartIfNeeded(Component c)
    {
        if (!c.IsActiveAndEnabled) return false;
        if (c.Started) return true;
        c.Started = true;
        untidy |= ComponentLists.Start;
        c.Start();
        return c.IsActiveAndEnabled;
    }

    /// <summary>Drops from the phase lists what was disabled, destroyed or started during the frame.</summary>
    void TidyPhases()
    {
        if (untidy == ComponentLists.None) return;
        var lists = untidy;
        untidy = ComponentLists.None;
        Tidy(fixedPhase, lists);
        if ((lists & ComponentLists.Update) != 0) updatePhase.Tidy(static c => c.IsEnabledNow && !c.Removed && !c.Resting);
        Tidy(latePhase, lists);
        Tidy(canvases, lists);
        Tidy(cameras, lists);
        Tidy(eventSystems, lists);
        if ((lists & ComponentLists.Start) != 0) starting.Tidy(static c => c.IsEnabledNow && !c.Removed && !c.Started);
    }

    static void Tidy(PhaseList list, ComponentLists untidy)
    {
        if ((untidy & list.Phase) != 0) list.Tidy(static c => c.IsEnabledNow && !c.Removed);
    }

    internal long NextAdded() => added++;

    internal void AddRoot(Node node) => roots.Add(node);

    internal void RemoveRoot(Node node) => roots.Remove(node);

    internal void Wake(Component c)
    {
        if (c.Removed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Sequence = nextSequence++;
            c.Overrides = PhaseTable.Of(c.GetType());
            live.Add((c, c.Sequence));
            c.Awake();
            if (c.Removed || c.Node.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        }

        if (c.Enabled && !c.IsEnabledNow) EnableNow(c);
    }

    internal void Sleep(Component c)
    {
        if (c.IsEnabledNow) DisableNow(c);
        Routines.StopAll(c);
    }

    internal void EnableNow(Component c)
    {
        c.IsEnabledNow = true;
        var phases = c.Overrides;
        if ((phases & ComponentLists.FixedUpdate) != 0) fixedPhase.Add(c);
        if ((phases & ComponentLists.Update) != 0 && !c.Resting) updatePhase.Add(c);
        if ((phases & ComponentLists.LateUpdate) != 0) latePhase.Add(c);
        if (!c.Started) starting.Add(c);
        if ((phases & ComponentLists.Canvas) != 0) canvases.Add(c);
        if ((phases & ComponentLists.Camera) != 0) cameras.Add(c);
        if ((phases & ComponentLists.EventSystem) != 0) eventSystems.Add(c);
        c.OnEnable();
    }

    /// <summary>A component's Update resting or back: it leaves its list at the end of the frame, or goes back into its place.</summary>
    internal void RestChanged(Component c)
    {
        if ((c.Overrides & ComponentLists.Update) == 0) return;
        if (c.Resting) untidy |= c.Listed & ComponentLists.Update;
        else updatePhase.Add(c);
    }

    internal void DisableNow(Component c)
    {
        c.IsEnabledNow = false;
        untidy |= c.Listed;
        c.OnDisable();
    }

    void MarkDoomed(Node node)
    {
        node.IsDestroyed = true;
        doomed.Add(node);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed)
                MarkDoomed(children[i]);
    }

    void DestroyDoomed()
    {
        for (int i = 0; i < removing.Count; i++)
        {
            var c = removing[i];
            // A node destroyed in the same frame takes its components with it below.
            if (c.Removed || c.Node.IsDestroyed) continue;
            Retire(c);
            c.Node.DropComponent(c);
        }

        removing.Clear();
        // Destroying may destroy more (an OnDestroy that removes a sibling), so walk until none is left.
        for (int i = 0; i < doomed.Count; i++)
        {
            var node = doomed[i];
            var components = node.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.Removed) Retire(c);
            }
        }

        for (int i = 0; i < doomed.Count; i++)
        {
            var node = doomed[i];
            var tree = node.Tree;
            // A pooled tree keeps its nodes joined to each other; only its root leaves its parent.
            if (tree == null || tree.Spoiled || tree.Root == node) node.DetachFromParent();
            node.IsGone = true;
            if (tree != null && !tree.Spoiled && tree.Root == node) returning.Add(tree);
        }

        doomed.Clear();
    }

    /// <summary>Gives destroyed pooled trees back to their pools, once the frame lists no longer hold them.</summary>
    void ReturnTrees()
    {
        for (int i = 0; i < returning.Count; i++) returning[i].Pool.Return(returning[i]);
        returning.Clear();
    }

    /// <summary>
    /// Brings a destroyed tree of a pool back as a new one under <paramref name="parent"/>: nodes as built, the
    /// template's reset on the components' settings, and the components woken again in their build order.
    /// </summary>
    internal void Revive(NodeTree tree, Node parent, NodeTemplate template)
    {
        var nodes = tree.Nodes;
        for (int i = 0; i < nodes.Length; i++) nodes[i].Restore(tree.Built[i]);
        tree.Root.Attach(parent);
        for (int i = 0; i < nodes.Length; i++) nodes[i].SettleActive();
        ShapeChanged();
        var components = tree.Components;
        for (int i = 0; i < components.Length; i++)
        {
            var c = components[i];
            c.Awoken = false;
            c.Started = false;
            c.IsEnabledNow = false;
            c.Removed = false;
            c.RestoreEnabled(tree.Enabled[i]);
        }

        template.Reset(tree.Root);
        // Made under a node that is being destroyed, it goes with it, as a new node would.
        if (parent.IsDestroyed)
        {
            Destroy(tree.Root);
            return;
        }

        for (int i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (c.Node.ActiveInHierarchy) Wake(c);
        }
    }

    /// <summary>A component's last calls: hidden, its routines ended, destroyed, and out of the frame lists.</summary>
    void Retire(Component c)
    {
        if (c.IsEnabledNow) DisableNow(c);
        Routines.StopAll(c);
        if (c.Awoken)
        {
            c.OnDestroy();
            liveStale++;
        }

        c.Removed = true;
        untidy |= c.Listed;
    }
}
