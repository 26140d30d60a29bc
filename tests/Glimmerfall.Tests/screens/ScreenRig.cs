using Glimmerfall.Engine.Animation;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Screens;

namespace Glimmerfall.Tests.Screens;

/// <summary>
/// A manager node with a two-layer animator and a handful of screens, each fading its own alpha in on entry
/// and out on exit. Every begin and end event and every state a layer starts is logged as "frame:what".
/// </summary>
sealed class ScreenRig : IDisposable
{
    /// <summary>Seconds per frame; clip lengths sit off this grid so that no end falls exactly on a frame.</summary>
    public const float Frame = 0.05f;

    public const float Entry = 0.23f;
    public const float Exit = 0.17f;
    public const float LongExit = 0.37f;

    public readonly HeadlessHost Host = new() { FrameTime = Frame };
    public readonly List<string> Log = new();
    public readonly Dictionary<string, AnimatedObject> Screens = new();
    public readonly Dictionary<string, float> Alpha = new();
    public readonly Node Root;
    public readonly Animator? Animator;
    public readonly AnimationManager Manager;
    readonly Dictionary<int, string> names = new();
    readonly string?[] lastState = new string?[2];

    /// <param name="first">The screen shown without a request, or null.</param>
    public ScreenRig(string? first = "Home", bool withAnimator = true)
    {
        Root = Host.World.CreateNode("Screens");
        if (withAnimator)
        {
            Animator = Root.AddComponent<Animator>(a =>
            {
                var screens = a.AddLayer("Screens");
                var overlays = a.AddLayer("Overlays");
                States(screens, "Home", "HomeOut", Exit);
                States(screens, "Singleplayer", "SingleplayerOut", Exit);
                States(overlays, "Pause", "PauseOut", LongExit);
                States(overlays, "GameOver", null, 0f);
                // The splash moves on to the home screen by itself.
                States(screens, "Splash", null, 0f).MovesOnTo("Home", 0.13f);
            });
        }

        Screen("Home", "HomeOut", 0);
        Screen("Singleplayer", "SingleplayerOut", 0);
        Screen("Pause", "PauseOut", 1);
        Screen("GameOver", "", 1);
        Screen("Splash", "", 0);
        // Registered, but the animator has no state for it.
        Screen("Ghost", "", 1);

        Manager = Root.AddComponent<AnimationManager>(m =>
            m.currentAnimatedObject = first == null ? null : Screens[first]);
    }

    public int FrameCount => Host.World.Time.FrameCount;

    AnimatorState States(AnimatorLayer layer, string entry, string? exit, float exitLength)
    {
        names[Animator.StringToHash(entry)] = entry;
        var state = layer.AddState(entry, new AnimationClip(Entry).Fade(0f, 1f, v => Alpha[entry] = v));
        if (exit != null)
        {
            names[Animator.StringToHash(exit)] = exit;
            layer.AddState(exit, new AnimationClip(exitLength).Fade(() => Alpha[entry], v => Alpha[entry] = v, 0f));
        }

        return state;
    }

    void Screen(string name, string exit, int layer)
    {
        Alpha[name] = 0f;
        var node = Host.World.CreateNode(name, Root);
        var screen = node.AddComponent<AnimatedObject>(s =>
        {
            s.AnimationName = name;
            s.EndAnimationName = exit;
            s.animationLayer = layer;
        });
        screen.onBeginEvent.AddListener(() => Log.Add($"{FrameCount}:{name}.begin"));
        screen.onEndEvent.AddListener(() => Log.Add($"{FrameCount}:{name}.end"));
        Screens[name] = screen;
    }

    public bool Shown(string name) => Screens[name].Node.ActiveSelf;

    /// <summary>Steps frames, logging each state a layer moves to.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            if (Animator == null) continue;
            for (int layer = 0; layer < 2; layer++)
            {
                string? name = names.GetValueOrDefault(Animator.GetCurrentState(layer).ShortNameHash);
                if (name != null && name != lastState[layer]) Log.Add($"{FrameCount}:{name}");
                lastState[layer] = name;
            }
        }
    }

    /// <summary>Steps until the manager has switched itself off and no end-all change runs.</summary>
    public void StepUntilIdle(int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (!Manager.Enabled && Manager.unlocked) return;
            Step();
        }

        throw new InvalidOperationException("The manager never went idle.");
    }

    /// <summary>The frame of the first log entry "what" after <paramref name="after"/>, or -1.</summary>
    public int FrameOf(string what, int after = 0)
    {
        foreach (var line in Log)
        {
            int colon = line.IndexOf(':');
            int frame = int.Parse(line[..colon]);
            if (frame > after && line[(colon + 1)..] == what) return frame;
        }

        return -1;
    }

    public List<string> Since(int frame) =>
        Log.Where(l => int.Parse(l[..l.IndexOf(':')]) > frame).Select(l => l[(l.IndexOf(':') + 1)..]).ToList();

    public void Dispose() => Host.Dispose();
}
