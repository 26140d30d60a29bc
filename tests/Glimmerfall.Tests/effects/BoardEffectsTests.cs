using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Modes;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Tests.Effects;

/// <summary>
/// What a board shows beyond its gems, played through the touch path: sparks and points for a clear, a shake and a
/// higher combo sound for a big combo, the warning near the top, glimmers on resting gems, the well; and that none
/// of it changes the play.
/// </summary>
public class BoardEffectsTests
{
    /// <summary>One drag (row 2, column 1, down) clears the three 1s of column 1.</summary>
    static readonly string[] OneClear =
    {
        ".1......",
        "10134023",
        "23402340",
    };

    /// <summary>
    /// Four rows each made into a clear by swapping its columns 2 and 3 (a a b a becomes a a a b): four swaps
    /// in quick succession, twelve gems, a combo of four. The top row is swapped first, so no fall moves the rest.
    /// </summary>
    static readonly string[] FourClears =
    {
        "33031021",
        "22320310",
        "11213203",
        "00102132",
        "40312042",
    };

    static SceneDriver Playing(PreferenceStore? preferences = null)
    {
        var d = new SceneDriver(preferences: preferences);
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        Assert.True(d.Until(() => !d.Scene.Screens.ReadyGo.Enabled, 4f));
        return d;
    }

    /// <summary>A part of a picture: the same texture, inside the picture's rectangle.</summary>
    static bool PartOf(Sprite part, Sprite whole) =>
        part.Texture == whole.Texture && part.Rect.x >= whole.Rect.x && part.Rect.xMax <= whole.Rect.xMax &&
        part.Rect.y >= whole.Rect.y && part.Rect.yMax <= whole.Rect.yMax;

    static BoardLook Look(SceneDriver d) => d.Scene.MainGame.Node.GetComponent<BoardLook>()!;

    static IEnumerable<SpriteDraw> Drawn(SceneDriver d, int order) => d.Host.DrawList.Sprites.Where(s => s.Order == order);

    static PreferenceStore Reduced()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredSettings.ReduceMotionKey, 1);
        return store;
    }

    [Fact]
    public void A_clear_blinks_then_bursts_into_sparks_of_its_colour_and_raises_its_points_from_its_middle()
    {
        using var d = Playing();
        d.Still(OneClear);
        var look = Look(d);
        d.Drag(2, 1, 0f, -1f);
        // Marked, the three gems blink white over themselves, and stop blinking.
        Assert.True(d.Until(() => look.Flashes == 3, 1f));
        d.Step(3);
        var marked = Drawn(d, BoardLook.FrameOrder).Where(s => s.Sprite == ResourceLoader.GetInstance().frames[1]).ToList();
        Assert.Equal(3, marked.Count);
        Assert.All(marked, s => Assert.Equal(Color.White with { a = s.Tint.a }, s.Tint));
        d.Seconds(BoardLook.BlinkSeconds);
        Assert.DoesNotContain(Drawn(d, BoardLook.FrameOrder), s => s.Sprite == ResourceLoader.GetInstance().frames[1]);

        Assert.True(d.Until(() => d.Scene.MainGame.totalScore == 3, 2f));
        d.Step();
        Assert.Equal(0, look.Flashes);
        var sparks = Drawn(d, Sparks.Order).ToList();
        Assert.Equal(3 * (BoardLook.SparksPerGem + 1), sparks.Count);
        // Each spark is the gems' sky blue, some of them paler, as if lit: on the way from that colour to white.
        Color blue = ResourceLoader.Palette[1];
        Assert.All(sparks, s =>
        {
            float t = (s.Tint.r - blue.r) / (1f - blue.r);
            Assert.InRange(t, -0.01f, 0.56f);
            Assert.Equal(blue.g + (1f - blue.g) * t, s.Tint.g, 2);
            Assert.Equal(blue.b + (1f - blue.b) * t, s.Tint.b, 2);
        });

        var points = Assert.Single(d.Scene.Effects.popups!.Showing);
        Assert.Equal("+3", points.Text);
        // Over the middle gem of the three, in column 1.
        var middle = d.Scene.Camera.WorldToScreenPoint(new Vector3(1f, 1f, 0f));
        Assert.InRange(points.Node.GetComponent<Glimmerfall.Engine.Ui.RectTransform>()!.ScreenRect.center.X, middle.X - 20f, middle.X + 20f);

        // The sparks fly out and die away; the points rise and go.
        d.Seconds(PointPopups.Life + 0.2f);
        Assert.Empty(d.Scene.Effects.popups.Showing);
        Assert.Equal(0, d.Scene.Effects.sparks!.Alive);
    }

    [Fact]
    public void A_combo_of_four_shakes_the_picture_not_the_board_and_raises_the_combo_sound()
    {
        using var d = Playing();
        d.Still(FourClears);
        var audio = d.Scene.Audio;
        var cameraAt = d.Scene.Camera.Node.Position;
        float ownPitch = audio.sounds[AudioManager.COMBO_SONG].pitch;
        for (int row = 4; row >= 1; row--) d.Drag(row, 2, 1f, 0f);
        Assert.Equal(4, d.Board.TotalSwaps);
        Assert.True(d.Until(() => d.Scene.MainGame.currCombo >= 2, 3f));
        float atTwo = audio.sounds[AudioManager.COMBO_SONG].source!.Pitch;
        Assert.Equal(ownPitch, atTwo, 3);
        Assert.True(d.Until(() => d.Scene.MainGame.currCombo >= BoardLook.ShakeCombo, 2f));
        Assert.True(audio.sounds[AudioManager.COMBO_SONG].source!.Pitch > atTwo);
        d.Step();
        var camera = d.Scene.Camera;
        Assert.NotEqual(Vector2.Zero, camera.DrawShift);
        Assert.Equal(camera.DrawShift, d.Host.DrawList.Shift);
        // A touch still lands where it did: the board and the camera stand where they were.
        Assert.Equal(cameraAt, camera.Node.Position);
        d.Seconds(PlayEffects.ShakeSeconds + 0.1f);
        Assert.Equal(Vector2.Zero, camera.DrawShift);
    }

    [Fact]
    public void The_combo_counter_grows_and_warms_with_its_level()
    {
        using var d = Playing();
        d.Still(FourClears);
        var counters = new List<Combo>();
        for (int row = 4; row >= 1; row--) d.Drag(row, 2, 1f, 0f);
        var seen = new Dictionary<string, float>();
        Assert.True(d.Until(() =>
        {
            counters.Clear();
            d.World.FindAll(counters);
            foreach (var c in counters) seen[c.combo!.Text] = c.combo.Node.LocalScale.X;
            return seen.ContainsKey("x4");
        }, 3f));
        Assert.True(seen["x2"] < seen["x3"] && seen["x3"] < seen["x4"], string.Join(", ", seen));
    }

    [Fact]
    public void Within_two_rows_of_the_top_the_well_glows_and_marks_the_columns_that_close()
    {
        using var d = Playing();
        d.Still(BoardRows.NearTop());
        var look = Look(d);
        d.Seconds(0.5f);
        Assert.True(look.Glow > 0.99f);
        // Columns 5 and 6 stand a row lower: three rows from the top.
        Assert.Equal(new[] { true, true, true, true, true, false, false, true }, look.Marked);
        Assert.Equal(6, Drawn(d, BoardLook.FrameOrder).Count(s => s.Sprite == d.Scene.Effects.pictures!.Warning));

        // Lower, the warning goes.
        d.Still(BoardRows.NearTop()[3..]);
        d.Seconds(1f);
        Assert.Equal(0f, look.Glow);
        Assert.DoesNotContain(true, look.Marked);
    }

    [Fact]
    public void Now_and_then_a_glimmer_crosses_a_gem_at_rest_but_never_with_reduced_motion()
    {
        foreach (bool reduced in new[] { false, true })
        {
            using var d = Playing(reduced ? Reduced() : null);
            d.Still(BoardRows.NearTop()[3..]);
            var glints = d.Scene.Effects.pictures!.Glints.SelectMany(g => g).ToHashSet();
            int frames = 0, glinting = 0, most = 0;
            d.Until(() =>
            {
                frames++;
                var drawn = Drawn(d, BoardLook.FrameOrder).Where(s => glints.Contains(s.Sprite)).ToList();
                if (drawn.Count > 0) glinting++;
                most = Math.Max(most, drawn.Count);
                // Each over a gem, of that gem's kind, that could be played now.
                foreach (var s in drawn)
                {
                    var at = s.World.Translation;
                    var gem = d.Board.GetBlockAt(at.X, at.Y);
                    Assert.NotNull(gem);
                    Assert.True(gem!.IsInteractable());
                    Assert.Contains(s.Sprite, d.Scene.Effects.pictures.Glints[gem.ID]);
                }

                return frames >= 60 * 6;
            }, 7f);
            if (reduced) Assert.Equal(0, glinting);
            else Assert.InRange(glinting, 30, 60 * 6 / 2);
            // Never more than two at once, as drawn.
            Assert.True(most <= 2, $"{most} glimmers in one frame");
        }
    }

    [Fact]
    public void Reduced_motion_thins_the_sparks_and_takes_the_blink_and_the_shake_away()
    {
        using var d = Playing(Reduced());
        Assert.True(d.Scene.Effects.ReducedMotion);
        d.Still(FourClears);
        for (int row = 4; row >= 1; row--) d.Drag(row, 2, 1f, 0f);
        var look = Look(d);
        Assert.True(d.Until(() => look.Flashes > 0, 1f));
        var frames = ResourceLoader.GetInstance().frames;
        Assert.True(d.Until(() =>
        {
            Assert.DoesNotContain(Drawn(d, BoardLook.FrameOrder), s => frames.Contains(s.Sprite));
            Assert.Equal(Vector2.Zero, d.Scene.Camera.DrawShift);
            return d.Scene.MainGame.totalScore >= 12;
        }, 3f));
        d.Step();
        Assert.InRange(d.Scene.Effects.sparks!.Alive, 1, 12 * (BoardLook.ReducedSparksPerGem + 1));
    }

    [Fact]
    public void The_well_stands_round_the_board_in_play_and_goes_with_it()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        var pictures = d.Scene.Effects.pictures!;
        Assert.DoesNotContain(d.Host.DrawList.Sprites, s => PartOf(s.Sprite, pictures.WellRim));
        // Behind the menu, glimmers fall.
        Assert.True(d.Scene.Effects.backdrop!.Shown > 0.99f);
        Assert.Contains(d.Host.DrawList.Sprites, s => s.Order == MenuBackdrop.Order);

        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        Assert.True(d.Until(() => d.Scene.Screens.PauseButton.Interactable, 4f));
        Assert.Equal(2, d.Host.DrawList.Sprites.Count(s => PartOf(s.Sprite, pictures.WellWall)));
        Assert.Equal(2, d.Host.DrawList.Sprites.Count(s => PartOf(s.Sprite, pictures.WellRim)));
        Assert.DoesNotContain(d.Host.DrawList.Sprites, s => s.Order == MenuBackdrop.Order);

        d.Click(d.Scene.Screens.PauseButton);
        Assert.True(d.Until(() => d.Shown("Pause"), 1f));
        d.Click(d.Scene.Screens.PauseMenuButton);
        Assert.True(d.Until(() => d.Shown("Home"), 3f));
        d.Seconds(1f);
        Assert.DoesNotContain(d.Host.DrawList.Sprites, s => PartOf(s.Sprite, pictures.WellRim));
    }

    /// <summary>
    /// The same touches, frame for frame, played once drawn with every effect and once neither drawn nor
    /// reduced, end on the same board and score: the rules never wait for what only shows.
    /// </summary>
    [Fact]
    public void Effects_change_nothing_of_the_play()
    {
        string Play(bool drawn, bool reduced)
        {
            using var d = Playing(reduced ? Reduced() : null);
            d.Host.CollectDrawing = drawn;
            d.Still(FourClears);
            d.Scene.MainGame.gameSpeed = 0.4f;
            for (int row = 4; row >= 1; row--) d.Drag(row, 2, 1f, 0f);
            d.Seconds(4f);
            d.Drag(3, 5, 0f, 1f);
            d.Seconds(4f);
            return $"{d.Scene.MainGame.totalScore} {d.Scene.MainGame.maxCombo} {d.Board.scrollPosition}\n{d.Board}";
        }

        string all = Play(drawn: true, reduced: false);
        Assert.Equal(all, Play(drawn: false, reduced: false));
        Assert.Equal(all, Play(drawn: true, reduced: true));
    }
}
