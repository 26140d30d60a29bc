/*
 * Checks how the screen manager queues, orders and times the entries and exits of screens. Each
 * test builds a ScreenRig, makes requests on its manager, steps whole frames and then reads the
 * rig's log, where an entry such as "1:Home.begin" holds the frame and the event. Most tests save
 * FrameCount in asked just before a request, so that FrameOf and Since look only at what came
 * after it. Requests act on the queues at once, but screens change only when the rig steps.
 * AnimationManager.Instance is static and outlives a single rig, so each rig is disposed before
 * its test ends.
 */
using Glimmerfall.Engine.Animation;
using Glimmerfall.Engine.Core;
using Glimmerfall.Screens;
using Xunit;

namespace Glimmerfall.Tests.Screens;

public class AnimationManagerTests
{
    /// <summary>
    /// Seconds per step: a difference between two frame numbers times this can be held against
    /// ScreenRig.Entry, Exit and LongExit.
    /// </summary>
    const float Frame = ScreenRig.Frame;

    /// <summary>A rig whose first screen has fully entered and whose manager has gone idle.</summary>
    static ScreenRig Settled(string? first = "Home")
    {
        // With null no screen enters, and the rig still ends up idle. Stepping to idle first
        // matters because a first entry still in progress would mix its events and its layer with
        // those of the request under test.
        var rig = new ScreenRig(first);
        rig.StepUntilIdle();
        return rig;
    }

    [Fact]
    public void ScreensHideThemselvesAndTheFirstScreenEntersWithoutARequest()
    {
        using var rig = new ScreenRig();
        Assert.All(rig.Screens.Keys, name => Assert.False(rig.Shown(name)));
        // Registration is done before the first step, while Instance is set only by that step.
        Assert.Equal(6, rig.Manager.dict.Count);
        Assert.Null(AnimationManager.Instance);

        rig.Step();
        Assert.Same(rig.Manager, AnimationManager.Instance);
        // Hiding the screens at the start writes nothing to the log, and the begin event and the
        // animator state fall in the same frame.
        Assert.Equal(new[] { "1:Home.begin", "1:Home" }, rig.Log);
        Assert.True(rig.Shown("Home"));
        Assert.Same(rig.Screens["Home"], rig.Manager.LastPlayed);
        rig.StepUntilIdle();
        Assert.Equal(1f, rig.Alpha["Home"]);
    }

    [Fact]
    public void WithoutAFirstScreenNothingIsShownAndTheManagerSwitchesItselfOff()
    {
        using var rig = new ScreenRig(first: null);
        rig.Step();
        Assert.False(rig.Manager.Enabled);
        Assert.Empty(rig.Log);
        Assert.Null(rig.Manager.LastPlayed);

        // Any request wakes it; once the entry has played it goes back to sleep.
        rig.Manager.Play("Pause");
        // Play switches the manager on by itself, before any step.
        Assert.True(rig.Manager.Enabled);
        rig.Step();
        Assert.True(rig.Shown("Pause"));
        // Counts the steps after the one that showed Pause. If the manager switches off after 12
        // of them, frames is 12, because the && stops before the increment. The limit of 50 keeps
        // a manager that stays awake from hanging the test.
        int frames = 0;
        while (rig.Manager.Enabled && frames++ < 50) rig.Step();
        Assert.InRange(frames * Frame, ScreenRig.Entry, ScreenRig.Entry + 2 * Frame);
    }

    [Fact]
    public void EndAndPlayOnOneLayerRunsTheExitToItsEndBeforeTheNextScreenEnters()
    {
        using var rig = Settled();
        // The next step is frame asked + 1, the earliest in which a request can show.
        int asked = rig.FrameCount;
        rig.Manager.EndAndPlay("Singleplayer");
        rig.StepUntilIdle();

        int exitStarts = rig.FrameOf("HomeOut", asked);
        int homeEnds = rig.FrameOf("Home.end", asked);
        int singleBegins = rig.FrameOf("Singleplayer.begin", asked);
        Assert.Equal(asked + 1, exitStarts);
        // The exit must play in full before the screen is hidden, so the gap in frames, turned
        // into seconds, is at least Exit.
        Assert.True((homeEnds - exitStarts) * Frame >= ScreenRig.Exit, $"hidden at {homeEnds}, exit began at {exitStarts}");
        // Strictly later: hiding the old screen and showing the new one never share a frame here.
        Assert.True(singleBegins > homeEnds);
        Assert.Equal(singleBegins, rig.FrameOf("Singleplayer", asked));
        Assert.Equal(new[] { "HomeOut", "Home.end", "Singleplayer.begin", "Singleplayer" }, rig.Since(asked));

        Assert.False(rig.Shown("Home"));
        Assert.Equal(0f, rig.Alpha["Home"]);
        Assert.True(rig.Shown("Singleplayer"));
        Assert.Equal(1f, rig.Alpha["Singleplayer"]);
        Assert.Same(rig.Screens["Singleplayer"], rig.Manager.LastPlayed);
    }

    [Fact]
    public void EndDuringTheEntryStartsTheExitAtOnceFromWhereTheEntryGot()
    {
        using var rig = Settled();
        rig.Manager.Play("Pause");
        // Three steps stop partway through the entry. The range check makes sure of that, since an
        // alpha of 0 or 1 would leave nothing to prove about where the exit starts.
        rig.Step(3);
        float reached = rig.Alpha["Pause"];
        Assert.InRange(reached, 0.1f, 0.9f);

        int asked = rig.FrameCount;
        rig.Manager.End("Pause");
        rig.Step();
        Assert.Equal(asked + 1, rig.FrameOf("PauseOut", asked));
        // False as soon as the exit starts, although Pause is still fading and not yet hidden.
        Assert.False(rig.Manager.IsAnimationRunning("Pause"));
        // No jump back to full: the exit starts from the alpha the entry had reached, one frame on at most.
        Assert.InRange(rig.Alpha["Pause"], reached, reached + Frame / ScreenRig.Entry + 1e-4f);

        rig.StepUntilIdle();
        Assert.False(rig.Shown("Pause"));
        Assert.Equal(0f, rig.Alpha["Pause"]);
        // The exit began in frame asked + 1, so that one is taken off too: an end in frame asked +
        // 21 makes 20 frames of exit.
        Assert.True((rig.FrameOf("Pause.end", asked) - asked - 1) * Frame >= ScreenRig.LongExit);
    }

    [Fact]
    public void ScreenWithoutAnExitIsHiddenOnceItsLayerStopsPlayingSomethingElse()
    {
        using var rig = Settled();
        rig.Manager.Play("GameOver");
        // Two steps are too few for the entry to finish, so End arrives while it plays.
        rig.Step(2);
        int asked = rig.FrameCount;
        rig.Manager.End("GameOver");
        rig.Step(2);
        // Out of the shown list on the first step, hidden on the second, while its own entry still plays.
        Assert.Equal(asked + 2, rig.FrameOf("GameOver.end", asked));
        Assert.False(rig.Shown("GameOver"));
        // The overload with a number asks about a layer, not a screen: layer 1 is still busy
        // although the screen is hidden.
        Assert.True(rig.Manager.IsAnimationRunning(1));
    }

    [Fact]
    public void RepeatedRequestsAreQueuedOnce()
    {
        using var rig = Settled();
        var pause = rig.Screens["Pause"];
        rig.Manager.Play("Pause");
        rig.Manager.Play(pause);
        // A name and its screen object lead to the same queue entry, so the second request adds
        // nothing.
        Assert.Single(rig.Manager.playQueue);
        rig.Manager.End(pause);
        // Pause is only waiting to be played and is not shown yet, so End has nothing to take out.
        // The waiting Play stays in the queue and is served below.
        Assert.Empty(rig.Manager.endQueue);

        rig.StepUntilIdle();
        rig.Manager.Play(pause);
        // Play of a screen that is already shown is dropped.
        Assert.Empty(rig.Manager.playQueue);
        rig.Manager.End("Pause");
        rig.Manager.End(pause);
        rig.Manager.EndLast();
        // EndLast picks the last played screen, here Pause, so all three calls ask for the same
        // exit.
        Assert.Single(rig.Manager.endQueue);

        rig.StepUntilIdle();
        Assert.Single(rig.Log, l => l.EndsWith(":Pause.begin"));
        Assert.Single(rig.Log, l => l.EndsWith(":Pause.end"));

        // With Pause gone, Home is the last played screen again, and asking twice still queues one
        // exit.
        rig.Manager.EndLast();
        rig.Manager.EndLast();
        Assert.Single(rig.Manager.endQueue);
        rig.StepUntilIdle();
        // No screen is left, so EndLast queues nothing.
        rig.Manager.EndLast();
        Assert.Empty(rig.Manager.endQueue);
        Assert.Null(rig.Manager.LastPlayed);
    }

    [Fact]
    public void ExitsComeBeforeEntriesAndEachFrameServesOneStep()
    {
        using var rig = Settled();
        rig.Manager.Play("Pause");
        rig.StepUntilIdle();

        int asked = rig.FrameCount;
        // GameOver's layer has room at once, yet it waits for both exits, which go in the order asked.
        rig.Manager.Play("GameOver");
        rig.Manager.End("Home");
        rig.Manager.End("Pause");
        rig.StepUntilIdle();

        Assert.Equal(
            new[] { "HomeOut", "Home.end", "PauseOut", "Pause.end", "GameOver.begin", "GameOver" },
            rig.Since(asked));
        var frames = new[] { "HomeOut", "Home.end", "PauseOut", "Pause.end", "GameOver.begin" }
            .Select(step => rig.FrameOf(step, asked)).ToList();
        // Equal counts mean that no two of these five steps share a frame.
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        Assert.Equal(rig.FrameOf("GameOver.begin", asked), rig.FrameOf("GameOver", asked));
    }

    [Fact]
    public void IsAnimationRunningByNameHoldsFromTheEntryFrameUntilTheExitStarts()
    {
        using var rig = Settled();
        int asked = rig.FrameCount;
        rig.Manager.Play("Pause");
        var running = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            // End is called before the step of this round, so that step is the first that can
            // start the exit.
            if (i == 10) rig.Manager.End("Pause");
            rig.Step();
            if (rig.Manager.IsAnimationRunning("Pause")) running.Add(rig.FrameCount);
        }

        int begins = rig.FrameOf("Pause.begin", asked);
        int exitStarts = rig.FrameOf("PauseOut", asked);
        // The range includes the entry frame and leaves out the exit frame: a begin in frame 21
        // and an exit in frame 31 give 21 to 30. Comparing the whole list also rules out gaps and
        // late hits.
        Assert.Equal(Enumerable.Range(begins, exitStarts - begins), running);
        Assert.True(rig.FrameOf("Pause.end", asked) > exitStarts);
    }

    [Fact]
    public void LayerThatMovesOnByItselfHandsTheScreenOver()
    {
        using var rig = Settled(first: null);
        int asked = rig.FrameCount;
        // Only Splash is requested. Home comes from the animator's own move to its state, which
        // the manager has to notice and follow by swapping the shown screens.
        rig.Manager.Play("Splash");
        rig.StepUntilIdle();

        Assert.Equal(new[] { "Splash.begin", "Splash", "Splash.end", "Home.begin", "Home" }, rig.Since(asked));
        // The rig's manager updates after its animator, so the hand-over comes in the frame the layer moves on.
        int homeState = rig.FrameOf("Home", asked);
        Assert.Equal(homeState, rig.FrameOf("Splash.end", asked));
        Assert.Equal(homeState, rig.FrameOf("Home.begin", asked));
        Assert.True((homeState - rig.FrameOf("Splash", asked)) * Frame >= ScreenRig.Entry);
        Assert.Same(rig.Screens["Home"], rig.Manager.LastPlayed);
        Assert.False(rig.Shown("Splash"));
        Assert.True(rig.Shown("Home"));
        Assert.False(rig.Manager.IsAnimationRunning("Splash"));
        // The query by name follows the state the layer is in now, so it has passed from Splash to
        // Home.
        Assert.True(rig.Manager.IsAnimationRunning("Home"));
    }

    [Fact]
    public void EndAllAndPlayTakesEveryScreenOutThenShowsTheFirstTargetOnly()
    {
        using var rig = Settled();
        rig.Manager.Play("Pause");
        rig.StepUntilIdle();

        int asked = rig.FrameCount;
        rig.Manager.EndAllAndPlay("Singleplayer");
        // Cleared by the call itself, before any step. While it is false, Play and a second
        // EndAllAndPlay are refused, as the next lines show, and it is true again once the target
        // is in.
        Assert.False(rig.Manager.unlocked);
        rig.Step();
        rig.Manager.Play("GameOver");
        rig.Manager.EndAllAndPlay("GameOver");
        Assert.Empty(rig.Manager.playQueue);
        rig.StepUntilIdle();

        // Both exits start with the request (the rig sees them at the end of the next frame); the first look,
        // 0.2 s on, finds Home done, and Pause's long exit is found done at the next look, half a second later.
        Assert.Equal(asked + 1, rig.FrameOf("HomeOut", asked));
        Assert.Equal(asked + 1, rig.FrameOf("PauseOut", asked));
        float homeGone = (rig.FrameOf("Home.end", asked) - asked) * Frame;
        float pauseGone = (rig.FrameOf("Pause.end", asked) - asked) * Frame;
        // The first look may come up to one frame after 0.2 s; the small extra covers float
        // rounding.
        Assert.InRange(homeGone, 0.2f - 1e-4f, 0.2f + Frame + 1e-4f);
        // 0.7 is the first wait of 0.2 s plus the next of 0.5 s. Each wait can overrun by a frame,
        // hence two frames of slack.
        Assert.InRange(pauseGone, 0.7f - 1e-4f, 0.7f + 2 * Frame + 1e-4f);
        Assert.True(rig.FrameOf("Singleplayer.begin", asked) > rig.FrameOf("Pause.end", asked));

        Assert.Equal(new[] { rig.Screens["Singleplayer"] }, rig.Manager.played);
        Assert.DoesNotContain(rig.Log, l => l.Contains("GameOver"));
        Assert.True(rig.Manager.unlocked);
        Assert.True(rig.Shown("Singleplayer"));
        Assert.False(rig.Shown("Home"));
        Assert.False(rig.Shown("Pause"));
    }

    [Fact]
    public void EndAllAndPlayWhileAScreenIsLeavingStillHidesIt()
    {
        using var rig = Settled();
        int asked = rig.FrameCount;
        rig.Manager.EndAndPlay("Singleplayer");
        // Home's exit has started: it is no longer shown, and waits at the head of the exits to be hidden.
        rig.Step();
        // Leaving played at the start of the exit means that EndAllAndPlay cannot find Home there;
        // only the waiting exit still knows that it must be hidden.
        Assert.DoesNotContain(rig.Screens["Home"], rig.Manager.played);
        rig.Manager.EndAllAndPlay("Pause");
        rig.StepUntilIdle();

        Assert.False(rig.Shown("Home"));
        // Hidden exactly once, although two requests took part in its leaving.
        Assert.Single(rig.Since(asked), l => l == "Home.end");
        Assert.True(rig.Shown("Pause"));
        Assert.Equal(new[] { rig.Screens["Pause"] }, rig.Manager.played);
    }

    [Fact]
    public void EndAllAndPlayOfTheShownScreenTakesItOutAndBringsItBack()
    {
        using var rig = Settled();
        int asked = rig.FrameCount;
        // Play would drop a screen that is already shown. Here every screen leaves first, so Home
        // is no longer shown when its turn to enter comes.
        rig.Manager.EndAllAndPlay("Home");
        rig.StepUntilIdle();

        Assert.Equal(new[] { "HomeOut", "Home.end", "Home.begin", "Home" }, rig.Since(asked));
        Assert.True(rig.Shown("Home"));
        Assert.Equal(1f, rig.Alpha["Home"]);
        Assert.Same(rig.Screens["Home"], rig.Manager.LastPlayed);
    }

    [Fact]
    public void UnregisteredNamesDoNothingAtAll()
    {
        using var rig = Settled();
        rig.Manager.Play("Nowhere");
        rig.Manager.End("Nowhere");
        rig.Manager.EndAndPlay("Nowhere");
        // The name has to be checked before anything else happens: otherwise Home would be taken
        // out and the manager locked with no screen to bring in.
        rig.Manager.EndAllAndPlay("Nowhere");
        // The cast picks the string overload, since Play also takes a screen object. A null name
        // counts as unregistered.
        rig.Manager.Play((string)null!);

        Assert.False(rig.Manager.Enabled);
        Assert.True(rig.Manager.unlocked);
        Assert.Empty(rig.Manager.endQueue);
        Assert.Empty(rig.Manager.playQueue);
        Assert.False(rig.Manager.IsAnimationRunning("Nowhere"));
        // Gives any delayed effect time to appear before Home is checked.
        rig.Step(20);
        Assert.True(rig.Shown("Home"));
        Assert.True(rig.Manager.IsAnimationRunning("Home"));
    }

    [Fact]
    public void ScreenWhoseEntryStateIsMissingIsShownAllTheSame()
    {
        using var rig = Settled();
        rig.Manager.Play("Ghost");
        rig.Step();
        Assert.True(rig.Shown("Ghost"));
        // There is no state to play, yet the manager still counts the screen as running until it
        // is ended.
        Assert.True(rig.Manager.IsAnimationRunning("Ghost"));
        Assert.Contains(rig.Host.Log.Lines, l => l.Level == LogLevel.Warning);

        rig.Manager.End("Ghost");
        rig.StepUntilIdle();
        Assert.False(rig.Shown("Ghost"));
        Assert.Single(rig.Log, l => l.EndsWith(":Ghost.end"));
    }

    [Fact]
    public void ManagerWithoutAnAnimatorChangesScreensWithoutAnimation()
    {
        using var rig = new ScreenRig(withAnimator: false);
        rig.Step();
        Assert.True(rig.Shown("Home"));
        Assert.Contains(rig.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no animator"));

        rig.Manager.EndAndPlay("Singleplayer");
        // The rig goes idle without an animator too, so the change does not wait for an exit that
        // cannot play.
        rig.StepUntilIdle();
        Assert.False(rig.Shown("Home"));
        Assert.True(rig.Shown("Singleplayer"));
    }

    [Fact]
    public void SecondManagerDestroysItselfAndANewHostForgetsTheInstance()
    {
        using (var rig = new ScreenRig())
        {
            rig.Step();
            var other = rig.Host.World.CreateNode("MoreScreens");
            // The second manager gets an animator of its own, so that the lack of one plays no
            // part in the result.
            other.AddComponent<Animator>(a => a.AddLayer());
            var second = other.AddComponent<AnimationManager>();
            rig.Step();
            // The whole node goes, not just the component, and the first manager stays the
            // instance.
            Assert.True(other.IsGone);
            Assert.Same(rig.Manager, AnimationManager.Instance);

            // The scene's own manager goes with its scene.
            rig.Root.Destroy();
            rig.Step();
            Assert.Null(AnimationManager.Instance);
        }

        // The block above has disposed the first rig by now, and this one has not stepped, so no
        // manager has set Instance.
        using var fresh = new ScreenRig();
        Assert.Null(AnimationManager.Instance);
    }
}
