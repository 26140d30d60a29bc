namespace Glimmerfall.Platform;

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
    readonly List<Component> live = new();
    readonly List<Node> doomed = new();
    readonly List<Component> removing = new();
    bool liveDirty;

    public World(WorldServices services)
    {
        Services = services;
        Routines = new RoutineScheduler(this);
        Scenes = new SceneLoader(this);
    }

    public WorldServices Services { get; }

    public GameTime Time { get; } = new();

    public Input Input { get; } = new();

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

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>The camera that draws the world: the first enabled camera in the scene.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in live)
                if (c is Camera cam && cam.IsActiveAndEnabled)
                    return cam;
            return null;
        }
    }

    /// <summary>The enabled view that shows another world in this one's place, if any.</summary>
    internal WorldView? View { get; set; }

    /// <summary>Called after LateUpdate, where the host draws the frame.</summary>
    public event Action<World>? Drawing;

    public Node CreateNode(string name, Node? parent = null) => new(this, name, parent);

    /// <summary>Every live component of type T, in the order they woke.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var c in live)
            if (c is T t && !c.Removed && !c.Node.IsDestroyed)
                into.Add(t);
    }

    public T? Find<T>() where T : class
    {
        foreach (var c in live)
            if (c is T t && !c.Removed && !c.Node.IsDestroyed)
                return t;
        return null;
    }

    public void Destroy(Node node)
    {
        if (node.IsDestroyed) return;
        MarkDoomed(node);
    }

    /// <summary>Takes a component off its node at the end of the frame (see <see cref="Component.RemoveFromNode"/>).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Removed || component.Node.IsDestroyed || removing.Contains(component)) return;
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
                int n = live.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = live[i];
                    if (StartIfNeeded(c)) c.FixedUpdate();
                }

                Routines.Resume(WaitKind.FixedStep);
            }

            Time.DeltaTime = frameDelta;
        }

        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = live[i];
            if (StartIfNeeded(c)) c.Update();
        }

        Routines.Resume(WaitKind.NextFrame);
        Scenes.Update();

        count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = live[i];
            if (c.Started && c.IsActiveAndEnabled) c.LateUpdate();
        }

        Drawing?.Invoke(this);
        Routines.Resume(WaitKind.EndOfFrame);
        DestroyDoomed();
        Routines.Compact();
        if (liveDirty)
        {
            live.RemoveAll(static c => c.Removed);
            liveDirty = false;
        }
    }

    /// <summary>Destroys every node at once, as when the program closes.</summary>
    public void Shutdown()
    {
        foreach (var root in roots.ToArray()) Destroy(root);
        DestroyDoomed();
    }

    /// <summary>
    /// True when the component is due its frame call; its Start runs first, before whichever comes first of
    /// its first fixed step and its first Update.
    /// </summary>
    static bool StartIfNeeded(Component c)
    {
        if (!c.IsActiveAndEnabled) return false;
        if (c.Started) return true;
        c.Started = true;
        c.Start();
        return c.IsActiveAndEnabled;
    }

    internal void AddRoot(Node node) => roots.Add(node);

    internal void RemoveRoot(Node node) => roots.Remove(node);

    internal void Wake(Component c)
    {
        if (c.Removed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            live.Add(c);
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
        c.OnEnable();
    }

    internal void DisableNow(Component c)
    {
        c.IsEnabledNow = false;
        c.OnDisable();
    }

    void MarkDoomed(Node node)
    {
        node.IsDestroyed = true;
        doomed.Add(node);
        foreach (var child in node.Children)
            if (!child.IsDestroyed)
                MarkDoomed(child);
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
            node.DetachFromParent();
            node.IsGone = true;
        }

        doomed.Clear();
    }

    /// <summary>A component's last calls: hidden, its routines ended, destroyed, and out of the frame lists.</summary>
    void Retire(Component c)
    {
        if (c.IsEnabledNow) DisableNow(c);
        Routines.StopAll(c);
        if (c.Awoken) c.OnDestroy();
        c.Removed = true;
        liveDirty = true;
    }
}
