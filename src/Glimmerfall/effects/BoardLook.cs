using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Modes;

namespace Glimmerfall.Effects;

/// <summary>
/// How one game's board looks beyond its gems, on the game's node: the well it stands in; now and then a glimmer
/// across a resting gem; the flash of gems as they are marked and the sparks they burst into; the points a clear
/// earned rising from it; a shake for a combo of <see cref="ShakeCombo"/> or more; and, when its stack comes within
/// <see cref="DangerRows"/> rows of the top, a red glow along the top of the well, beating with the near-death
/// sound, and a mark over each column that close. It only reads the game and its board, and steps when the
/// frame is drawn (<see cref="PlayEffects"/>), so the rules never wait for it.
/// </summary>
public sealed class BoardLook : Component
{
    /// <summary>The stack comes this many rows from the row that tops it out: the top glows and the columns are marked.</summary>
    public const int DangerRows = 2;

    /// <summary>The combo level from which the board shakes.</summary>
    public const int ShakeCombo = 4;

    /// <summary>Seconds a glimmer takes to cross a gem, and the pause between glimmers, at random between these.</summary>
    public const float GlintSeconds = 0.5f;

    public const float GlintPauseMin = 0.5f;
    public const float GlintPauseMax = 1.5f;

    /// <summary>Sparks a cleared gem bursts into; fewer with reduced motion.</summary>
    public const int SparksPerGem = 6;

    public const int ReducedSparksPerGem = 2;

    /// <summary>The beat of the near-death sound, and the slower pulse before it sounds, in seconds.</summary>
    public const float NearDeathBeat = 0.4f;

    public const float WarningBeat = 0.8f;

    /// <summary>Rows the red glow reaches down from the top of the well.</summary>
    public const float GlowRows = 1.3f;

    /// <summary>Seconds a marked gem blinks white, twice.</summary>
    public const float BlinkSeconds = 0.28f;

    const int MaxGlints = 2;
    const int MaxFlashes = 64;

    /// <summary>Drawing order of the well's frame, the glow, the marks, the glimmers and the blinks: over the gems.</summary>
    public const int FrameOrder = 3;

    static readonly Color DangerRed = new(1f, 0.16f, 0.12f, 1f);
    static readonly Color MarkColour = new(1f, 0.42f, 0.2f, 1f);

    public Game? game;
    public PlayEffects? effects;

    /// <summary>Where the well's top and its lip's top stand, in the game's space (y, board units): by default, an endless board's.</summary>
    public float top = 13.8f;

    public float lip = -0.6f;

    /// <summary>Whether the board stands in a well (a puzzle's has its own floor), with walls at its sides.</summary>
    public bool well = true;

    /// <summary>Whether the board's stack rises and can top out, so that the top warns of it.</summary>
    public bool danger = true;

    readonly SpriteInstances frame = new(4);
    readonly Glint[] glints = new Glint[MaxGlints];
    readonly Flash[] flashes = new Flash[MaxFlashes];
    SpriteInstances over = new(0);
    bool[] marked = [];
    readonly RandomSource random = new(0x6717);
    Grid? grid;
    SpriteRenderer? walled;
    SpriteRenderer? effectsRenderer;
    Sprite? glowSprite;
    bool wasShown;
    int glintCount;
    int flashCount;
    float nextGlint = GlintPauseMin;
    int seenScore = int.MaxValue;
    int seenCombo = 1;
    Vector3 clearedSum;
    int clearedCount;
    // The pop-up of the clear under way, and the gems it counts.
    int popTicket;
    Vector3 popSum;
    int popCount;
    float glow;
    bool anyMarked;
    bool sounding;
    float beatFrom;

    /// <summary>How strongly the top glows now, 0 to 1.</summary>
    public float Glow => glow;

    /// <summary>The columns marked as close to the top now.</summary>
    public IReadOnlyList<bool> Marked => marked;

    /// <summary>The glimmers crossing gems now.</summary>
    public int Glints => glintCount;

    /// <summary>The marked gems flashing now.</summary>
    public int Flashes => flashCount;

    protected override void Awake()
    {
        grid = game?.grid;
        var pictures = effects?.pictures;
        if (grid == null || effects == null || pictures == null) return;
        marked = new bool[grid.Width];
        glowSprite = Well.Part(pictures.Glow, grid.Width, GlowRows);
        over = new SpriteInstances(MaxGlints + MaxFlashes + grid.Width + 1);
        grid.Marked += OnMarked;
        grid.Deleted += OnDeleted;
        walled = Renderer("Well Frame", FrameOrder, frame);
        effectsRenderer = Renderer("Board Effects", FrameOrder, over);
        if (well)
        {
            Well.Frame(frame, pictures, grid.Width, lip, top);
        }

        effects.Add(this);
    }

    protected override void OnDestroy()
    {
        if (grid != null)
        {
            grid.Marked -= OnMarked;
            grid.Deleted -= OnDeleted;
        }

        effects?.Remove(this);
    }

    /// <summary>A renderer for a set of instances, on a node of its own at the game's origin, beside the board.</summary>
    SpriteRenderer Renderer(string name, int order, SpriteInstances instances)
    {
        var node = World.CreateNode(name, Node);
        return node.AddComponent<SpriteRenderer>(r =>
        {
            r.SortingOrder = order;
            r.Instances = instances;
            r.Enabled = false;
        });
    }

    /// <summary>
    /// Whether the board is on the screen: its game is on, or its board still holds gems (a game that is over,
    /// a board being lowered away). Between games and under the menus it is not, and neither is its well.
    /// </summary>
    public bool OnScreen => game != null && grid != null && Node.ActiveInHierarchy && (game.Enabled || grid.Rows > 0);

    /// <summary>Whether a gem shows: a blank cell of a puzzle, or a gem a puzzle keeps out of sight, has nothing to shine.</summary>
    static bool Shows(Block gem) => gem.Renderer is { IsActiveAndEnabled: true, Sprite: not null } r && r.Color.a > 0f;

    void OnMarked(Block gem)
    {
        if (effects is not { Drawing: true } || !Shows(gem)) return;
        for (int i = 0; i < flashCount; i++)
        {
            if (flashes[i].Gem != gem) continue;
            flashes[i].Age = 0f;
            return;
        }

        if (flashCount < MaxFlashes) flashes[flashCount++] = new Flash { Gem = gem };
    }

    void OnDeleted(Block gem)
    {
        if (effects is not { Drawing: true } || !Shows(gem)) return;
        var at = gem.Node.Position;
        clearedSum += at;
        clearedCount++;
        if (effects?.sparks is { } sparks)
        {
            var down = Vector3.Transform(-Vector3.UnitY, Node.Rotation);
            sparks.Burst(at, gem.color, down, effects.ReducedMotion ? ReducedSparksPerGem : SparksPerGem);
        }
    }

    /// <summary>One drawn frame, <paramref name="dt"/> game seconds after the last; <paramref name="now"/> is the game clock.</summary>
    internal void Step(float dt, float now)
    {
        // A game not on (its node hidden) draws nothing of its own: nothing to do.
        if (grid == null || effects?.pictures is not { } pictures || !Node.ActiveInHierarchy) return;
        bool shown = OnScreen;
        if (shown != wasShown)
        {
            wasShown = shown;
            if (walled != null) walled.Enabled = shown;
            if (effectsRenderer != null) effectsRenderer.Enabled = shown;
        }

        over.Clear();
        if (!shown) return;
        bool reduced = effects.ReducedMotion;
        ShowPoints();
        WatchCombo();
        StepFlashes(dt, reduced);
        StepGlints(dt, reduced, pictures);
        if (danger) StepDanger(dt, now, reduced, pictures);
        else glow = 0f;
    }

    /// <summary>Points the game gained since the last frame rise from the gems cleared in it, or, for a combo's bonus, from the last clear.</summary>
    void ShowPoints()
    {
        var g = game!;
        int score = g.totalScore;
        if (score < seenScore)
        {
            // A new game.
            seenScore = score;
            seenCombo = g.currCombo;
            clearedCount = 0;
            clearedSum = default;
            return;
        }

        if (score == seenScore) return;
        int points = score - seenScore;
        seenScore = score;
        // The window closed with a bonus: the combo level is back to one.
        bool bonus = seenCombo > 1 && g.currCombo == 1;
        if (effects!.popups is not { } popups) return;
        if (bonus)
        {
            popups.Show(grid!.LatestExplosionPosition, g.LabelRotation, points, bonus: true);
            popTicket = 0;
        }
        else
        {
            // The gems of one clear, deleted over a few frames, add up in one pop-up over their middle.
            bool young = popups.IsYoung(popTicket);
            if (!young)
            {
                popSum = default;
                popCount = 0;
            }

            popSum += clearedSum;
            popCount += clearedCount;
            var at = popCount > 0 ? popSum / popCount : grid!.LatestExplosionPosition;
            if (!young || !popups.Grow(popTicket, at, points)) popTicket = popups.Show(at, g.LabelRotation, points, bonus: false);
        }

        clearedSum = default;
        clearedCount = 0;
    }

    void WatchCombo()
    {
        int combo = game!.currCombo;
        if (combo > seenCombo && combo >= ShakeCombo) effects!.Shake(combo);
        seenCombo = combo;
    }

    /// <summary>
    /// A marked gem blinks white twice as it is marked, then flashes on towards red as the rules tint it until it
    /// breaks. With reduced motion it does not blink.
    /// </summary>
    void StepFlashes(float dt, bool reduced)
    {
        var boardAt = grid!.Node.LocalPosition;
        for (int i = 0; i < flashCount; i++)
        {
            ref var f = ref flashes[i];
            var gem = f.Gem;
            if (gem.Node.IsDestroyed || !gem.IsGoingToExplode() || !Shows(gem) || gem.Renderer?.Sprite is not { } sprite)
            {
                flashes[i--] = flashes[--flashCount];
                continue;
            }

            f.Age += dt;
            if (reduced || f.Age >= BlinkSeconds) continue;
            float blink = MathF.Sin(f.Age / BlinkSeconds * 2f * MathF.PI);
            over.Add(sprite, boardAt + gem.Node.LocalPosition, Vector2.One, 0f, new Color(1f, 1f, 1f, 0.75f * blink * blink));
        }
    }

    /// <summary>Now and then a glimmer crosses a gem at rest; never with reduced motion.</summary>
    void StepGlints(float dt, bool reduced, EffectPictures pictures)
    {
        var boardAt = grid!.Node.LocalPosition;
        for (int i = 0; i < glintCount; i++)
        {
            ref var g = ref glints[i];
            g.Age += dt;
            int frameIndex = (int)(g.Age / GlintSeconds * EffectPictures.GlintFrames);
            if (reduced || !game!.Enabled || frameIndex >= EffectPictures.GlintFrames || g.Gem.Node.IsDestroyed || !g.Gem.IsInteractable() ||
                g.Gem.ID != g.Kind || !Shows(g.Gem))
            {
                glints[i--] = glints[--glintCount];
                continue;
            }

            over.Add(pictures.Glints[g.Kind][frameIndex], boardAt + g.Gem.Node.LocalPosition, Vector2.One, 0f, Color.White);
        }

        // Only over a game in play: not a board that is over, paused or waiting.
        if (reduced || !game!.Enabled) return;
        nextGlint -= dt;
        if (nextGlint > 0f) return;
        nextGlint = random.Range(GlintPauseMin, GlintPauseMax);
        if (glintCount >= MaxGlints) return;
        // A few looks for a gem at rest in the playfield, not one already glimmering.
        for (int tries = 0; tries < 4; tries++)
        {
            int rows = grid.Rows;
            if (rows < 2) return;
            int i = random.Range(1, rows), j = random.Range(0, grid.Width);
            if (grid[i, j] is not { } gem || !gem.IsInteractable() || (uint)gem.ID >= (uint)pictures.Glints.Length || !Shows(gem) ||
                Glimmering(gem))
                continue;
            glints[glintCount++] = new Glint { Gem = gem, Kind = gem.ID };
            return;
        }
    }

    bool Glimmering(Block gem)
    {
        for (int i = 0; i < glintCount; i++)
            if (glints[i].Gem == gem)
                return true;
        return false;
    }

    /// <summary>
    /// The rows between each column's highest gem and the row that tops the stack out; within
    /// <see cref="DangerRows"/>, the column is marked and the top glows. The glow beats with the near-death sound
    /// while it plays, and more slowly before; with reduced motion it holds still.
    /// </summary>
    void StepDanger(float dt, float now, bool reduced, EffectPictures pictures)
    {
        var board = grid!;
        int topRow = board.Height - 2;
        bool near = false;
        if (anyMarked) Array.Clear(marked);
        anyMarked = false;
        // The highest row holds a gem: when it is far from the top, no column is near it. A game that is over
        // (or paused) warns of nothing.
        if (game!.Enabled && board.Rows - 1 >= topRow - DangerRows)
        {
            for (int j = 0; j < board.Width && j < marked.Length; j++)
            {
                int highest = 0;
                for (int i = board.Rows - 1; i >= 1; i--)
                {
                    if (board[i, j] == null) continue;
                    highest = i;
                    break;
                }

                if (highest == 0 || topRow - highest > DangerRows) continue;
                marked[j] = true;
                near = anyMarked = true;
            }
        }

        if (!near && glow <= 0f)
        {
            sounding = false;
            return;
        }

        bool playing = AudioManager.Instance?.IsPlaying(AudioManager.NEAR_DEATH_SONG) ?? false;
        if (playing && !sounding) beatFrom = now;
        sounding = playing;
        float target = near ? 1f : 0f;
        glow = target > glow ? MathF.Min(target, glow + dt * 4f) : MathF.Max(target, glow - dt * 2f);
        if (glow <= 0f) return;

        float beat = sounding ? NearDeathBeat : WarningBeat;
        float phase = ((now - beatFrom) % beat + beat) % beat / beat;
        float pulse = reduced ? 0.5f : 0.5f + 0.5f * MathF.Cos(phase * MathF.Tau);
        float strength = sounding ? 0.65f + 0.35f * pulse : 0.45f + 0.35f * pulse;
        over.Add(glowSprite!, new Vector3((board.Width - 1) * 0.5f, top - Well.RimHeight - GlowRows * 0.5f, 0f), Vector2.One, 0f,
            DangerRed with { a = glow * strength });
        float mark = 0.55f + 0.45f * pulse;
        for (int j = 0; j < marked.Length; j++)
        {
            if (!marked[j]) continue;
            over.Add(pictures.Warning, new Vector3(j, top - Well.RimHeight - 0.26f, 0f), Vector2.One, 0f,
                MarkColour with { a = glow * mark });
        }
    }

    struct Glint
    {
        public Block Gem;
        public int Kind;
        public float Age;
    }

    struct Flash
    {
        public Block Gem;
        public float Age;
    }
}
