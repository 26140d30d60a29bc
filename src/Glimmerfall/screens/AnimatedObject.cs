using Glimmerfall.Engine.Animation;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// One screen: its name (also the name of its entry state in the <see cref="AnimationManager"/>'s animator), the
/// name of its exit state (empty for none), the animator layer of both, and the events run when it enters and
/// when it has left. It hides its node when it wakes. While it leaves, the transparency group on its node (if it has
/// one) stops its controls from taking clicks.
/// <para>
/// A component on an inactive node wakes only when the node is first shown, so the scene creates screen nodes
/// active, below the manager's node and before the manager itself, and lets this component hide them. The
/// manager registers every screen below its node when it wakes.
/// </para>
/// </summary>
public class AnimatedObject : Component
{
    /// <summary>The screen's name, and the name of its entry state.</summary>
    public string AnimationName = "";

    public UiEvent onBeginEvent = new();

    /// <summary>Name of the exit state; empty when the screen has no exit animation.</summary>
    public string EndAnimationName = "";

    public UiEvent onEndEvent = new();

    /// <summary>The animator layer of both states.</summary>
    public int animationLayer;

    int? playHash;
    int? endHash;
    bool entering;

    /// <summary>Name hash of <see cref="AnimationName"/>, taken when the screen wakes.</summary>
    public int PlayHash => playHash ?? Animator.StringToHash(AnimationName);

    /// <summary>Name hash of <see cref="EndAnimationName"/>, taken when the screen wakes.</summary>
    public int EndHash => endHash ?? Animator.StringToHash(EndAnimationName);

    public int AnimatorLayer => animationLayer;

    protected override void Awake()
    {
        playHash = Animator.StringToHash(AnimationName);
        endHash = Animator.StringToHash(EndAnimationName);
        // Woken by its own entry (a screen that was built hidden after all): it stays shown.
        if (!entering) Node.SetActive(false);
    }

    /// <summary>Shows the screen's node, then runs <see cref="onBeginEvent"/>. Its controls take clicks again.</summary>
    public virtual void OnAnimationBegin()
    {
        SetInteractable(true);
        entering = true;
        try
        {
            Node.SetActive(true);
        }
        finally
        {
            entering = false;
        }

        onBeginEvent.Invoke();
    }

    /// <summary>
    /// The screen has started to leave: its controls take no more clicks, so a click that lands while it fades
    /// (a press made before a back key, let go after it) cannot start what the screen offered.
    /// </summary>
    public virtual void OnAnimationLeave() => SetInteractable(false);

    void SetInteractable(bool value)
    {
        if (Node.GetComponent<CanvasGroup>() is { } group) group.Interactable = value;
    }

    /// <summary>Hides the screen's node, then runs <see cref="onEndEvent"/>.</summary>
    public virtual void OnAnimationEnd()
    {
        Node.SetActive(false);
        onEndEvent.Invoke();
    }

    public override string ToString() => $"{Node?.Name}:{AnimationName}";
}
