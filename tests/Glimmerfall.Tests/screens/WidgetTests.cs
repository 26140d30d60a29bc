/*
 * Tests small widgets: the skill bar, the blinking button, image and text, clickable links and the
 * click sound on buttons. Most run on a bare headless host with only the nodes they need; the link
 * test builds its own World so that it can supply the opener and the log, and the click-sound test
 * loads the whole scene. Blink checks step to absolute frame numbers, because the colours follow
 * the clock. Link checks use RecordingOpener, which notes each address it is handed, so that
 * nothing is really opened.
 */
using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Shell;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Screens;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Screens;

public class WidgetTests
{
    /// <summary>
    /// Each call makes a new sprite, so "on" and "off" can be told apart by comparison alone.
    /// </summary>
    static Sprite Picture(string name) => Sprite.Whole(new Texture(name, name + ".png", 4, 4), new Vector2(0.5f, 0.5f), 100f);

    /// <summary>A skill bar of <paramref name="steps"/> images and captions "a", "b", ... on a headless host, past its first frame.</summary>
    static (HeadlessHost Host, SkillBar Bar, Sprite On, Sprite Off) Bar(int steps, uint start, int captions = -1)
    {
        var host = new HeadlessHost();
        var world = host.World;
        var on = Picture("on");
        var off = Picture("off");
        var node = world.CreateNode("Skill");
        var minus = world.CreateNode("Minus", node).AddComponent<Button>();
        var more = world.CreateNode("More", node).AddComponent<Button>();
        var label = world.CreateNode("Caption", node).AddComponent<TextLabel>();
        // One image per step; with zero steps the array is empty, which is a case the tests use.
        var images = new Image?[steps];
        for (int k = 0; k < steps; k++) images[k] = world.CreateNode("Step " + k, node).AddComponent<Image>();
        var bar = node.AddComponent<SkillBar>(b =>
        {
            b.minus = minus;
            b.more = more;
            b.enableSprite = on;
            b.disableSprite = off;
            b.skills = images;
            b.label = label;
            // A negative count means one caption per step. Captions run from "a", so index 2 is
            // "c".
            b.labels = Enumerable.Range(0, captions < 0 ? steps : captions).Select(k => ((char)('a' + k)).ToString()).ToArray();
            b.defaultSkill = start;
        });
        // The first frame lets the bar start, which the button presses and warnings in the tests
        // rely on.
        host.Step();
        return (host, bar, on, off);
    }

    /// <summary>
    /// Spells the images as letters, E for the enabled sprite and D for anything else, so value 2
    /// of 4 steps reads "EEED".
    /// </summary>
    static string Lit(SkillBar bar, Sprite on) => string.Concat(bar.skills.Select(i => i!.Sprite == on ? 'E' : 'D'));

    /// <summary>
    /// Values run from 0 to steps - 1, and value + 1 images are lit. A start of 9 with 4 steps is
    /// pulled back to 3. Presses beyond an end are not saved up: from 2, "----" goes 1, 0, 0, 0 and
    /// the "+" then gives 1.
    /// </summary>
    [Theory]
    // Steps, scene value, presses (+ more, - minus), then the value, the lit images and the caption.
    [InlineData(4, 9u, "", 3, "EEEE", "d")]
    [InlineData(4, 0u, "", 0, "EDDD", "a")]
    [InlineData(4, 0u, "-", 0, "EDDD", "a")]
    [InlineData(4, 1u, "+", 2, "EEED", "c")]
    [InlineData(4, 1u, "+++", 3, "EEEE", "d")]
    [InlineData(4, 3u, "-", 2, "EEED", "c")]
    [InlineData(4, 2u, "----+", 1, "EEDD", "b")]
    [InlineData(1, 0u, "+-", 0, "E", "a")]
    public void TheSkillBarStepsBetweenItsEndsAndLightsTheStepsUpToItsValue(int steps, uint start, string presses,
        int value, string lit, string caption)
    {
        var (host, bar, on, _) = Bar(steps, start);
        using var _host = host;
        // Presses go through the buttons' own events, so this also checks that the bar has wired
        // itself to them.
        foreach (char p in presses) (p == '+' ? bar.more : bar.minus)!.OnClick.Invoke();
        Assert.Equal(value, bar.Value);
        Assert.Equal(lit, Lit(bar, on));
        Assert.Equal(caption, bar.label!.Text);
    }

    [Fact]
    public void ASkillBarWithoutStepsOrWithTooFewCaptionsSaysSoAndKeepsWorking()
    {
        // With no steps there is no valid index, yet both presses must run without an exception
        // and leave the value at 0.
        var (host, bar, _, _) = Bar(0, 2);
        using (host)
        {
            bar.MoreButtonPressed();
            bar.MinusButtonPressed();
            Assert.Equal(0, bar.Value);
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no steps"));
        }

        var (host2, bar2, on, _) = Bar(3, 0, captions: 2);
        using (host2)
        {
            // The warning names both counts, so the mismatch can be found from the log.
            Assert.Contains(host2.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("2 captions for 3 steps"));
            bar2.MoreButtonPressed();
            bar2.MoreButtonPressed();
            Assert.Equal(2, bar2.Value);
            Assert.Equal("EEE", Lit(bar2, on));
            // The value still reaches step 2 and lights all the images; only the caption is
            // missing, and it shows as empty text instead of failing.
            Assert.Equal("", bar2.label!.Text);
        }
    }

    [Fact]
    public void ABlinkButtonPulsesWithTheGameClockBetweenItsScalesAndResetPutsItBack()
    {
        // 36 frames a second: speed 0.9 puts the wave's argument on frame n at n / 40.
        using var host = new HeadlessHost { FrameTime = 1f / 36f };
        var world = host.World;
        var node = world.CreateNode("Button");
        // Differs from the pulse's range of 1 to 1.1, so that the scale put back by Reset can be
        // told from any pulsing one.
        node.LocalScale = new Vector3(2f, 2f, 2f);
        var image = node.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 1f, 1f));
        var text = world.CreateNode("Caption", node).AddComponent<TextLabel>(t => t.Color = Color.White);
        // Added late: its phase must follow the clock, not the moment it was added.
        host.Step(7);
        var blink = node.AddComponent<BlinkButton>(b =>
        {
            b.Speed = 0.9f;
            b.MaxScale = new Vector3(1.1f, 1.1f, 1f);
            b.TextHighlightColor = new Color(0f, 1f, 0f, 1f);
        });

        // Frame, the pulse's blend factor there: a period of 2 / 0.9 s is 80 frames.
        foreach (var (frame, t) in new[] { (20, 0.5f), (40, 1f), (60, 0.5f), (80, 0f), (100, 0.5f), (120, 1f) })
        {
            // Steps only the frames still missing, so each check falls on the absolute frame
            // listed. On frame 20 the argument is 20 / 40 = 0.5, giving a blend of 0.5 and a scale
            // of 1.05.
            host.Step(frame - world.Time.FrameCount);
            // The pulse starts from a scale of 1, not from the node's own 2.
            AssertNear(new Vector3(1f + 0.1f * t, 1f + 0.1f * t, 1f), node.LocalScale);
            // The image goes from blue to red although the test sets no highlight for it, so red
            // is the button's default.
            AssertNear(new Color(t, 0f, 1f - t, 1f), image.Color);
            AssertNear(new Color(1f - t, 1f, 1f - t, 1f), text.Color);
        }

        // Reset puts the first scale and colours back, and disabling keeps later frames from
        // pulsing again. The five frames show that the values stay put.
        blink.Reset();
        blink.Enabled = false;
        host.Step(5);
        Assert.Equal(new Vector3(2f, 2f, 2f), node.LocalScale);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), image.Color);
        Assert.Equal(Color.White, text.Color);
    }

    [Fact]
    public void BlinkImageAndTextShowTheirBaseAtEvenSecondsAndTheHighlightAtOddOnes()
    {
        // Four frames make a second: frame 4 is 1 s and shows the full highlight, frame 8 is 2 s
        // and shows the base, frame 2 is halfway between.
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var world = host.World;
        var baseColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        var highlight = new Color(1f, 1f, 0f, 0.5f);
        var image = world.CreateNode("Image").AddComponent<Image>(i => i.Color = baseColor);
        image.Node.AddComponent<BlinkImage>(b => b.highlightColor = highlight);
        var text = world.CreateNode("Text").AddComponent<TextLabel>(t => t.Color = baseColor);
        text.Node.AddComponent<BlinkText>(b => b.highlightColor = highlight);

        foreach (var (frame, t) in new[] { (2, 0.5f), (4, 1f), (8, 0f), (10, 0.5f), (12, 1f), (16, 0f) })
        {
            host.Step(frame - world.Time.FrameCount);
            // Alpha is blended too: at the full highlight it is 0.5, not the base's 1.
            var expected = Color.Lerp(baseColor, highlight, t);
            AssertNear(expected, image.Color);
            AssertNear(expected, text.Color);
        }
    }

    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        /// <summary>
        /// Stands for the host's reply; a test may make it refuse or throw.
        /// </summary>
        public Func<string, bool> Answer = _ => true;

        public bool Open(string url)
        {
            // Noted before the reply, so an address counts as handed over even when the reply
            // throws.
            Opened.Add(url);
            return Answer(url);
        }
    }

    [Fact]
    public void ClickableTextOpensOnlyTheWebLinkUnderTheClick()
    {
        var opener = new RecordingOpener();
        var log = new MemoryLog();
        var world = new World(new WorldServices
        {
            Preferences = new MemoryPreferenceStore(),
            Resources = new Resources(AppContext.BaseDirectory),
            Random = new RandomSource(1),
            Log = log,
            Audio = new SilentAudioBackend(),
            Text = new FixedTextMeasurer(),
            UrlOpener = opener,
        });
        world.Screen.Resize(540, 960);
        // Four words of known length, so a click can be aimed by character: help is 0 to 3, file 5
        // to 8, none 10 to 13 and plain 15 to 19.
        var label = world.CreateNode("Contact").AddComponent<TextLabel>(t =>
        {
            t.FontSize = 36f;
            t.Text = "<link=\"https://example.org/help\">help</link> <link=\"file:///etc/passwd\">file</link> " +
                     "<link=\"\">none</link> plain";
        });
        label.Node.AddComponent<ClickableText>();
        world.Step(1f / 60f);

        // One line at the top: 21.6 pixels a character, 36 high.
        void ClickAt(float x, float y) =>
            label.Node.GetComponent<ClickableText>()!.OnPointerClick(new PointerEventData { Position = new Vector2(x, y) });

        // 260 / 21.6 is character 12, in the empty link; 350 / 21.6 is character 16, in the plain
        // text; the third click is far below the line. None of them may open or log anything.
        ClickAt(260f, 950f);
        ClickAt(350f, 950f);
        ClickAt(40f, 400f);
        Assert.Empty(opener.Opened);
        Assert.Empty(log.Lines);

        // Character 6 lies in the file link, which is refused with a warning that names the
        // address.
        ClickAt(150f, 950f);
        Assert.Empty(opener.Opened);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("file:///etc/passwd"));

        // Character 1 lies in the web link; the exact list shows that it alone was opened.
        ClickAt(40f, 950f);
        Assert.Equal(["https://example.org/help"], opener.Opened);
    }

    /// <summary>
    /// Null marks an address that must be refused. Accepted ones are handed over tidied: outer
    /// spaces go, scheme and host become lower case, a bare host gains its slash and an inner space
    /// becomes %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/contact", "https://example.org/contact")]
    [InlineData("  HTTP://Example.org  ", "http://example.org/")]
    [InlineData("https://example.org/a b?q=1", "https://example.org/a%20b?q=1")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@example.org", null)]
    [InlineData("ftp://example.org/file", null)]
    [InlineData("example.org", null)]
    [InlineData("http://", null)]
    [InlineData("", null)]
    public void OnlyAbsoluteWebAddressesAreOpened(string url, string? opened)
    {
        var opener = new RecordingOpener();
        var log = new MemoryLog();
        Assert.Equal(opened != null, UrlOpener.Open(opener, log, url));
        Assert.Equal(opened == null ? [] : new[] { opened }, opener.Opened);
        // A refusal leaves exactly one log line and a success none, so refusals can be noticed
        // without filling the log.
        Assert.Equal(opened == null ? 1 : 0, log.Lines.Count);
    }

    [Fact]
    public void AHostThatCannotOpenAnAddressIsLoggedNotRaised()
    {
        var log = new MemoryLog();
        // Three ways to fail share one log: an opener that throws, one that answers false, and
        // UrlOpener.None. Each returns false and adds one line, and the first carries the
        // exception's message.
        var failing = new RecordingOpener { Answer = _ => throw new InvalidOperationException("no display") };
        Assert.False(UrlOpener.Open(failing, log, "https://example.org"));
        Assert.False(UrlOpener.Open(new RecordingOpener { Answer = _ => false }, log, "https://example.org"));
        Assert.False(UrlOpener.Open(UrlOpener.None, log, "https://example.org"));
        Assert.Equal(3, log.Lines.Count);
        Assert.Contains("no display", log.Lines[0].Message);
    }

    [Fact]
    public void EveryButtonOfTheSceneClicksWithTheClickSound()
    {
        using var d = new SceneDriver();
        // Level buttons are made when their selector wakes: show it once.
        d.Step(2);
        d.Scene.Screens.LevelSelect.Selector.Node.SetActive(true);
        d.Step();
        var buttons = new List<Button>();
        foreach (var root in d.World.Roots) root.GetComponentsInChildren(buttons, includeInactive: true);
        // Guards the loop below, which would pass without checking anything if the walk found no
        // buttons.
        Assert.True(buttons.Count > 45, $"only {buttons.Count} buttons found");
        foreach (var b in buttons)
        {
            var events = new List<ButtonEvent>();
            b.Node.GetComponents(events);
            // Exactly one: none would leave the button silent, and two would ask for the sound
            // twice.
            Assert.True(events.Count == 1, $"{b.Node.Name} has {events.Count} click sounds");
        }

        var click = d.Scene.Audio.sounds[AudioManager.CLICK_SONG].clip;
        // Counts starts since the scene began, so the expected figure grows by one with each press
        // below.
        int Starts() => d.Host.Audio.Voices.Where(v => v.Clip == click).Sum(v => v.Starts);
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        Assert.Equal(0, Starts());
        d.Click(d.Scene.Screens.EndlessButton);
        Assert.Equal(1, Starts());

        // A button added after the component, and a node without one, are both handled.
        var late = d.World.CreateNode("Late");
        // The sound component comes before the button here, so it cannot count on finding one at
        // the moment it is added.
        late.AddComponent<ButtonEvent>();
        var button = late.AddComponent<Button>();
        d.World.CreateNode("Plain").AddComponent<ButtonEvent>();
        d.Seconds(0.5f);
        // Invoked directly, without a pointer, so the sound has to hang on the button's event and
        // not on the touch.
        button.OnClick.Invoke();
        d.Step();
        Assert.Equal(2, Starts());

        // The level selector wires its own command into its buttons; the click sound survives that.
        d.Seconds(0.5f);
        d.Scene.Screens.LevelSelect.Selector.buttons[0].OnClick.Invoke();
        d.Step();
        // The third start proves that the selector's own wiring did not remove the click listener.
        Assert.Equal(3, Starts());
    }

    /// <summary>
    /// Interpolated values carry rounding errors, so they are compared with a small tolerance; the
    /// test compares values put back by Reset exactly.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 2e-3f, $"expected {expected}, was {actual}");

    static void AssertNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 2e-3f && MathF.Abs(expected.g - actual.g) < 2e-3f &&
                    MathF.Abs(expected.b - actual.b) < 2e-3f && MathF.Abs(expected.a - actual.a) < 2e-3f,
            $"expected {expected}, was {actual}");
}
