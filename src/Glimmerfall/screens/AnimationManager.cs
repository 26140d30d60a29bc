using System.Collections;
using Glimmerfall.Engine.Animation;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Screens;

/// <summary>
/// The one place through which screens are shown and hidden. Requests (by screen object or by name) are queued
/// and served one step per frame, exits before entries, never starting an entry while its animator layer is
/// still animating; so an exit always finishes before the next screen on its layer enters. A screen takes no
/// clicks from the moment it is asked to leave until it enters again. The manager switches
/// its own frame step off when nothing is queued and no layer animates, and any request switches it on again.
/// <para>
/// It needs an <see cref="Animator"/> on its own node, holding each screen's entry and exit states. It
/// registers, when it wakes, every <see cref="AnimatedObject"/> below its node, hidden ones included, so the
/// scene adds it after the screens. Before its first frame it becomes <see cref="Instance"/> (or, when a live
/// manager exists, destroys its own node) and plays <see cref="currentAnimatedObject"/>.
/// </para>
/// </summary>
public sealed class AnimationManager : Component
{
    /// <summary>Game seconds between starting every exit and the first look at which have finished.</summary>
    const float EndAllFirstWait = 0.2f;

    /// <summary>Game seconds between later looks, while some exit still plays.</summary>
    const float EndAllNextWait = 0.5f;

    static AnimationManager? instance;

    /// <summary>The screen shown first, without any request; may be none.</summary>
    public AnimatedObject? currentAnimatedObject;

    Animator? ui;
    internal readonly Dictionary<string, AnimatedObject> dict = new(StringComparer.Ordinal);
    internal readonly Queue<AnimatedObject> playQueue = new();
    internal readonly List<AnimatedObject> played = new();
    internal readonly Queue<AnimatedObject> endQueue = new();
    internal bool unlocked = true;
    Routine? endAll;

    // Screens whose exit had started when an end-all dropped the exits queued: the end-all hides them too.
    readonly List<AnimatedObject> leaving = new();

    static AnimationManager() => SingletonRegistry.Register(() => instance, v => instance = v, null);

    /// <summary>The live manager; none before the first frame of the scene.</summary>
    public static AnimationManager? Instance => instance;

    /// <summary>
    /// Counts the changes to the screens shown (see <see cref="IsAnimationRunning(string)"/>): while it holds, so
    /// does every answer about a screen being shown, for whatever watches a screen every frame.
    /// </summary>
    public int ShownVersion { get; private set; }

    /// <summary>The screen that entered most recently and whose exit has not started; null when none is shown.</summary>
    public AnimatedObject? LastPlayed => played.Count > 0 ? played[^1] : null;

    /// <summary>True while a screen is still to come in or go out: the screens shown now are on their way to others.</summary>
    public bool Changing => playQueue.Count > 0 || endQueue.Count > 0 || endAll is { IsDone: false };

    internal Animator? Ui => ui;

    protected override void Awake()
    {
        var screens = new List<AnimatedObject>();
        Node.GetComponentsInChildren(screens, includeInactive: true);
        foreach (var screen in screens) dict[screen.AnimationName] = screen;
    }

    protected override void Start()
    {
        if (instance != null && instance != this && !instance.Node.IsDestroyed)
        {
            Node.Destroy();
            return;
        }

        ui = Node.GetComponent<Animator>();
        if (ui == null)
            World.Log.Warn($"AnimationManager on '{Node.Name}' has no animator; screens will change without animation.");
        instance = this;
        if (currentAnimatedObject != null) Play(currentAnimatedObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Play(AnimatedObject anim)
    {
        if (playQueue.Contains(anim) || played.Contains(anim)) return;
        playQueue.Enqueue(anim);
        Enabled = true;
    }

    public void Play(string name)
    {
        if (Lookup(name) is { } anim) Play(anim);
    }

    public void End(AnimatedObject anim)
    {
        if (endQueue.Contains(anim) || !played.Contains(anim)) return;
        endQueue.Enqueue(anim);
        anim.OnAnimationLeave();
        Enabled = true;
    }

    public void End(string name)
    {
        if (Lookup(name) is { } anim) End(anim);
    }

    /// <summary>Queues the exit of the screen shown most recently.</summary>
    public void EndLast()
    {
        if (played.Count == 0) return;
        var last = played[^1];
        if (endQueue.Contains(last)) return;
        endQueue.Enqueue(last);
        last.OnAnimationLeave();
        Enabled = true;
    }

    public void EndAndPlay(AnimatedObject anim)
    {
        EndLast();
        Play(anim);
    }

    public void EndAndPlay(string name)
    {
        if (Lookup(name) is { } anim) EndAndPlay(anim);
    }

    /// <summary>
    /// Drops every queued request, takes every shown screen out, then shows <paramref name="anim"/>. While one
    /// such change runs, another only drops the queued requests.
    /// </summary>
    public void EndAllAndPlay(AnimatedObject anim)
    {
        // A screen whose exit is under way is out of the shown list, and only its queued exit would hide it:
        // dropping that would leave it on the screen, invisible, over whatever comes next.
        foreach (var exit in endQueue)
            if (!played.Contains(exit) && !leaving.Contains(exit))
                leaving.Add(exit);
        endQueue.Clear();
        playQueue.Clear();
        Enabled = true;
        // A change whose routine was stopped from outside (its node hidden) no longer runs, and must not lock out.
        if (!unlocked && endAll is not { IsDone: true }) return;
        unlocked = false;
        endAll = StartRoutine(EndAll(anim));
    }

    public void EndAllAndPlay(string name)
    {
        if (Lookup(name) is { } anim) EndAllAndPlay(anim);
    }

    /// <summary>True while the layer's state has not finished its first pass, or the layer blends.</summary>
    public bool IsAnimationRunning(int layer)
    {
        if (ui == null) return false;
        return ui.GetCurrentState(layer).NormalizedTime <= 1f || ui.IsInTransition(layer);
    }

    /// <summary>True when the named screen is shown; false for a name that is not registered.</summary>
    public bool IsAnimationRunning(string name) => Lookup(name) is { } anim && played.Contains(anim);

    /// <summary>True while the screen's layer still plays the screen's own entry.</summary>
    internal bool DontWaitEnd(AnimatedObject anim) =>
        ui != null && ui.GetCurrentState(anim.AnimatorLayer).ShortNameHash == anim.PlayHash;

    protected override void Update()
    {
        if (endQueue.Count > 0) ServeExit(endQueue.Peek());
        else if (playQueue.Count > 0) ServeEntry(playQueue.Peek());
        else Watch();
    }

    void ServeExit(AnimatedObject exit)
    {
        if (IsAnimationRunning(exit.AnimatorLayer) && !DontWaitEnd(exit)) return;
        if (played.Remove(exit))
        {
            ShownVersion++;
            // Left at the head: the next frames wait for the exit state to finish before hiding the screen.
            StartExit(exit);
            return;
        }

        exit.OnAnimationEnd();
        DropHead(endQueue, exit);
    }

    void ServeEntry(AnimatedObject entry)
    {
        if (IsAnimationRunning(entry.AnimatorLayer)) return;
        leaving.Remove(entry);
        entry.OnAnimationBegin();
        ui?.Play(entry.PlayHash, entry.AnimatorLayer);
        played.Add(entry);
        ShownVersion++;
        DropHead(playQueue, entry);
    }

    /// <summary>Removes a served request, unless a callback it ran has cleared the queue meanwhile.</summary>
    static void DropHead(Queue<AnimatedObject> queue, AnimatedObject served)
    {
        if (queue.Count > 0 && queue.Peek() == served) queue.Dequeue();
    }

    /// <summary>Nothing queued: keeps watching while any layer animates, and notices a layer that moved on itself.</summary>
    void Watch()
    {
        // Off first, so that a request made by an event below switches it back on.
        Enabled = false;
        int layers = ui?.LayerCount ?? 0;
        for (int layer = 0; layer < layers; layer++)
        {
            if (!IsAnimationRunning(layer)) continue;
            Enabled = true;
            int hash = ui!.GetCurrentState(layer).ShortNameHash;
            var shown = LastPlayedOn(layer);
            if (shown == null || shown.PlayHash == hash) continue;
            // The animator moved from this screen's entry into another screen's on its own.
            foreach (var next in dict.Values)
            {
                if (next.PlayHash != hash) continue;
                played.Remove(shown);
                ShownVersion++;
                shown.OnAnimationEnd();
                next.OnAnimationBegin();
                if (!played.Contains(next)) played.Add(next);
                ShownVersion++;
                break;
            }
        }
    }

    IEnumerator EndAll(AnimatedObject target)
    {
        for (int i = 0; i < played.Count; i++) StartExit(played[i]);
        yield return WaitForSeconds.Of(EndAllFirstWait);
        while (true)
        {
            for (int i = played.Count - 1; i >= 0; i--)
            {
                if (i >= played.Count) continue;
                var shown = played[i];
                if (IsAnimationRunning(shown.AnimatorLayer)) continue;
                played.RemoveAt(i);
                ShownVersion++;
                shown.OnAnimationEnd();
            }

            for (int i = leaving.Count - 1; i >= 0; i--)
            {
                if (i >= leaving.Count) continue;
                var gone = leaving[i];
                if (IsAnimationRunning(gone.AnimatorLayer)) continue;
                leaving.RemoveAt(i);
                gone.OnAnimationEnd();
            }

            if (played.Count == 0 && leaving.Count == 0) break;
            yield return WaitForSeconds.Of(EndAllNextWait);
        }

        Play(target);
        unlocked = true;
    }

    /// <summary>Starts a screen's exit state; a screen without one simply waits for its layer.</summary>
    void StartExit(AnimatedObject anim)
    {
        anim.OnAnimationLeave();
        if (!string.IsNullOrEmpty(anim.EndAnimationName)) ui?.Play(anim.EndHash, anim.AnimatorLayer);
    }

    AnimatedObject? LastPlayedOn(int layer)
    {
        for (int i = played.Count - 1; i >= 0; i--)
            if (played[i].AnimatorLayer == layer)
                return played[i];
        return null;
    }

    AnimatedObject? Lookup(string? name) => name != null && dict.TryGetValue(name, out var anim) ? anim : null;
}
