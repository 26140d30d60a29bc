/*
 * Checks the "Ready?" and "Go" countdown: its texts and their times, its sounds, and the pause
 * buttons it locks meanwhile. The constructor builds a small world with a sound table, two buttons
 * and a ReadyGo beside its label, all on one HeadlessHost. Ready starts a countdown and Go allows
 * it to finish; the tests call them in different orders and at different moments. Run steps the
 * host and collects each change of the shown text with its time, and AssertTimeline compares that
 * list with the expected one.
 */
using Glimmerfall.Audio;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Xunit;

namespace Glimmerfall.Tests.Modes;

public class ReadyGoTests : IDisposable
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// Keeps a hidden node apart from a visible one with a blank label, which reads as "".
    /// </summary>
    const string Hidden = "<hidden>";

    readonly HeadlessHost host = new();
    readonly AudioManager audio;
    readonly Button single;
    readonly Button multi;
    readonly ReadyGo readyGo;
    readonly TextLabel label;

    public ReadyGoTests()
    {
        var world = host.World;
        // Each entry has its own clip, since Starts finds a voice by its clip; the table must be
        // long enough for READY_SONG and GO_SONG to be valid indices.
        var table = Enumerable.Range(0, 11)
            .Select(i => new Sound { name = "s" + i, clip = new SoundClip("s" + i, "s" + i + ".wav", 0.2f, 44100, 1) })
            .ToArray();
        audio = world.CreateNode("Audio").AddComponent<AudioManager>(a => a.sounds = table);

        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        single = world.CreateNode("SinglePause", canvas).AddComponent<Button>();
        multi = world.CreateNode("MultiPause", canvas).AddComponent<Button>();
        var node = world.CreateNode("ReadyGo", canvas);
        // The label starts with some text so that the test of the rest state proves that ReadyGo
        // blanks it.
        label = node.AddComponent<TextLabel>(t => t.Text = "left over");
        readyGo = node.AddComponent<ReadyGo>(r =>
        {
            r.SingleplayerPause = single;
            r.MultiplayerPause = multi;
        });
    }

    public void Dispose() => host.Dispose();

    float Now => host.World.Time.Time;

    string Shown => readyGo.Node.ActiveInHierarchy ? label.Text : Hidden;

    /// <summary>
    /// True only when both buttons can be pressed. A false value does not show that both are
    /// locked, so tests that need that ask each button.
    /// </summary>
    bool PauseOpen => single.Interactable && multi.Interactable;

    // A player makes its voice on its first play.
    int Starts(int id) => host.Audio.Voices.SingleOrDefault(v => v.Clip == audio.sounds[id].clip)?.Starts ?? 0;

    /// <summary>Steps frame by frame for this many seconds and returns each change of what is shown, with its time.</summary>
    List<(float Time, string Shown)> Run(float seconds)
    {
        var changes = new List<(float, string)>();
        // The text shown at the start is not reported, only what differs from it later; callers
        // check the starting state themselves.
        string last = Shown;
        float end = Now + seconds;
        // The small margin stops rounding in the summed frame times from adding one frame too
        // many.
        while (Now < end - 1e-4f)
        {
            host.Step();
            if (Shown == last) continue;
            last = Shown;
            changes.Add((Now, last));
        }

        return changes;
    }

    static void AssertTimeline((float Time, string Shown)[] expected, List<(float Time, string Shown)> actual)
    {
        // Comparing the texts first also proves that the lists are equally long, so the loop can
        // index both. A change may come up to one frame late, as it is seen only after a step.
        Assert.Equal(expected.Select(e => e.Shown), actual.Select(a => a.Shown));
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(actual[i].Time, expected[i].Time - 1e-4f, expected[i].Time + Frame + 1e-4f);
    }

    [Fact]
    public void AtRestItIsHiddenDisabledAndBlank()
    {
        Assert.False(readyGo.Enabled);
        Assert.False(readyGo.Node.ActiveSelf);
        Assert.False(readyGo.IsReady);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void WithTheDefaultsItSaysReadyThenGoAndHidesAtTwoAndAHalfSeconds()
    {
        readyGo.Ready(true);
        readyGo.Go();
        Assert.True(readyGo.Enabled);
        Assert.Equal("", Shown);
        Assert.False(single.Interactable || multi.Interactable);

        // Stopping at 1.5 s, between "Ready?" and "Go", shows that IsReady is already true while
        // the buttons are still locked and only the first sound has played.
        var timeline = Run(1.5f);
        Assert.True(readyGo.IsReady);
        Assert.Equal((1, 0), (Starts(ReadyGo.READY_SONG), Starts(ReadyGo.GO_SONG)));
        Assert.False(PauseOpen);
        timeline.AddRange(Run(1.5f));

        AssertTimeline(new[] { (1.0f, "Ready?"), (1.7f, ""), (2.0f, "Go"), (2.5f, Hidden) }, timeline);
        Assert.Equal((1, 1), (Starts(ReadyGo.READY_SONG), Starts(ReadyGo.GO_SONG)));
        Assert.False(readyGo.Enabled);
        Assert.True(readyGo.IsReady);
        Assert.True(PauseOpen);
    }

    [Fact]
    public void IsReadyTurnsTrueWithReady()
    {
        readyGo.Ready(true);
        // Two frames before the first second IsReady is still false; three frames later the clock
        // is just past it. The margin on both sides absorbs rounding.
        host.StepSeconds(1f - 2 * Frame);
        Assert.False(readyGo.IsReady);
        host.StepSeconds(3 * Frame);
        Assert.True(readyGo.IsReady);
    }

    [Fact]
    public void WithoutPauseTheButtonsStayUnpressableAfterTheEnd()
    {
        // The argument decides whether the end of the countdown unlocks the buttons; starting
        // locks them either way.
        readyGo.Ready(false);
        readyGo.Go();
        host.StepSeconds(3f);

        Assert.Equal(Hidden, Shown);
        Assert.False(readyGo.Enabled);
        Assert.False(single.Interactable);
        Assert.False(multi.Interactable);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(5.2f)]
    public void ALateGoShowsAtTheNextPollAndEndsHalfASecondLater(float goAfter)
    {
        readyGo.Ready(true);
        // Without Go the countdown stays blank and locked past 2.0 s. A Go given at 5.2 s, between
        // two polls, shows at 5.5 s.
        var before = Run(goAfter);
        AssertTimeline(new[] { (1.0f, "Ready?"), (1.7f, "") }, before);
        Assert.False(PauseOpen);
        Assert.Equal(0, Starts(ReadyGo.GO_SONG));

        float given = Now;
        readyGo.Go();
        var timeline = Run(1.5f);

        Assert.Equal(new[] { "Go", Hidden }, timeline.Select(a => a.Shown));
        float shown = timeline[0].Time;
        // Polls fall every half second from the earliest "Go" at 2.0 s.
        Assert.InRange(shown, given, given + 0.5f + Frame + 1e-4f);
        // On a poll the remainder is just above 0, or just below 0.5 when rounding makes the time
        // slightly short, so both ends are accepted.
        float sincePolls = (shown - 2f) % 0.5f;
        Assert.True(sincePolls < Frame + 1e-4f || sincePolls > 0.5f - 1e-4f, $"'Go' at {shown} is off the half-second polls");
        Assert.InRange(timeline[1].Time - shown, 0.5f - 1e-4f, 0.5f + Frame + 1e-4f);
        Assert.Equal(1, Starts(ReadyGo.GO_SONG));
        Assert.True(PauseOpen);
    }

    [Fact]
    public void ReadyDuringACountdownRestartsItAndKeepsAnEarlierGo()
    {
        readyGo.Ready(true);
        readyGo.Go();
        host.StepSeconds(1.2f);
        Assert.Equal("Ready?", Shown);

        float restart = Now;
        readyGo.Ready(true);
        Assert.Equal("", Shown);
        Assert.False(readyGo.IsReady);
        // Go is not called again, yet "Go" must appear: the restart begins the times anew but
        // keeps the earlier call.
        var timeline = Run(3f);

        AssertTimeline(
            new[] { (restart + 1.0f, "Ready?"), (restart + 1.7f, ""), (restart + 2.0f, "Go"), (restart + 2.5f, Hidden) },
            timeline);
        Assert.Equal(2, Starts(ReadyGo.READY_SONG));
    }

    [Fact]
    public void GoIsClearedAtTheEndOfEachCountdown()
    {
        readyGo.Ready(true);
        readyGo.Go();
        host.StepSeconds(3f);

        readyGo.Ready(true);
        // Four seconds is far past the 2.5 s at which a countdown with Go would hide. Still being
        // enabled and blank shows that the first Go was used up.
        host.StepSeconds(4f);

        Assert.Equal("", Shown);
        Assert.True(readyGo.Enabled);
        Assert.False(PauseOpen);
    }

    [Fact]
    public void SceneDelaysAreHonoured()
    {
        readyGo.StartDelay = 0.5f;
        readyGo.MinDelay = 2f;
        readyGo.Ready(true);
        readyGo.Go();

        // "Ready?" comes after StartDelay and "Go" MinDelay later, at 0.5 + 2 = 2.5 s. The text
        // goes blank after seven tenths of MinDelay, at 0.5 + 1.4 = 1.9 s, and the end stays half
        // a second after "Go".
        AssertTimeline(new[] { (0.5f, "Ready?"), (1.9f, ""), (2.5f, "Go"), (3.0f, Hidden) }, Run(3.5f));
    }

    [Fact]
    public void AStoppedClockHoldsTheCountdown()
    {
        readyGo.Ready(true);
        readyGo.Go();
        host.World.Time.TimeScale = 0f;
        host.StepSeconds(5f);
        Assert.Equal("", Shown);

        host.World.Time.TimeScale = 1f;
        // Had the five stopped seconds counted, the countdown would be over; 1.2 s falls between
        // 1.0 and 1.7, when "Ready?" is shown.
        host.StepSeconds(1.2f);
        Assert.Equal("Ready?", Shown);
    }
}
