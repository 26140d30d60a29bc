using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Board;

/// <summary>
/// A gem: one cell's occupant. It travels on its own to the target its board gives it (sideways first, then
/// up or down), checks for matches on arrival, and once marked flashes towards red until it deletes itself.
/// Positions are in the board node's local space, one unit per cell.
/// </summary>
public sealed class Block : Component
{
    public const int COMBINE_SONG = AudioManager.COMBINE_SONG;

    const float DefaultMoveSpeed = 10f;

    /// <summary>Seconds between marking a gem and its deletion; shared by every gem of every board.</summary>
    public static float explosionTime = 1.0f;

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    public Grid? grid;
    public Vector3 target;
    bool moving;
    bool exploding;

    /// <summary>True while the gem travels to its target.</summary>
    public bool isMoving
    {
        get => moving;
        set
        {
            moving = value;
            Settle();
        }
    }

    /// <summary>Travel speed in board units per second.</summary>
    public float moveSpeed = DefaultMoveSpeed;

    public Color color = new(0, 0, 0, 0);

    /// <summary>Seconds left before the gem deletes itself.</summary>
    public float explosionTimeout;

    /// <summary>True once the gem is marked: it flashes until it deletes itself.</summary>
    public bool explode
    {
        get => exploding;
        set
        {
            exploding = value;
            Settle();
        }
    }

    public bool interactable = true;
    int id;
    SpriteRenderer? sprite;

    static Block() => SingletonRegistry.Register(() => explosionTime, v => explosionTime = v, 1.0f);

    /// <summary>The gem's kind, the only thing match detection compares.</summary>
    public int ID
    {
        get => id;
        set => id = value;
    }

    /// <summary>The target while moving, else the gem's own position. Setting a new target starts a move.</summary>
    public Vector3 TargetLocation
    {
        get => isMoving ? target : Node.LocalPosition;
        set
        {
            if (Vector3.DistanceSquared(value, target) < 1e-10f) return;
            isMoving = true;
            target = value;
        }
    }

    public Color32 BgColor
    {
        get => color;
        set
        {
            color = value;
            Tint(color);
        }
    }

    public Sprite? Frame
    {
        set
        {
            if (Renderer != null) Renderer.Sprite = value;
        }
    }

    public bool Interactable => interactable;

    /// <summary>The sprite's current tint, as drawn.</summary>
    public Color ShownColor => Renderer?.Color ?? color;

    /// <summary>The gem's sprite renderer, found once (what GetComponent would find).</summary>
    internal SpriteRenderer? Renderer => sprite ??= Node.GetComponent<SpriteRenderer>();

    public bool IsGoingToExplode() => explode;

    /// <summary>True when the player, a bot or a solution may move the gem now.</summary>
    public bool IsInteractable() => interactable && !explode && !isMoving;

    public bool IsMoving() => isMoving;

    /// <summary>Marks the gem; marking it again restarts its countdown.</summary>
    public void Explode()
    {
        explode = true;
        explosionTimeout = explosionTime;
        // A gem of a row just made is checked before its first frame, when it has not looked up its board yet.
        (grid ?? Node.Parent?.GetComponent<Grid>())?.RaiseMarked(this);
    }

    /// <summary>Greys the gem; it still moves, matches and can be marked, but cannot be played.</summary>
    public void Disable()
    {
        interactable = false;
        Tint(Color.Lerp(Grey, color, 0.1f));
    }

    public void Enable()
    {
        interactable = true;
        Tint(color);
    }

    public static void ConfigExplostionTime(float time) => explosionTime = time;

    // A gem that neither moves nor flashes has nothing to do in a frame, which is most gems most of the time.
    void Settle() => Resting = !moving && !exploding;

    protected override void Awake() => Settle();

    /// <summary>Back to the state of a new gem, for a board that reuses the gems it deleted.</summary>
    internal void Renew()
    {
        grid = null;
        target = default;
        isMoving = false;
        moveSpeed = DefaultMoveSpeed;
        color = new Color(0, 0, 0, 0);
        explosionTimeout = 0f;
        explode = false;
        interactable = true;
        id = 0;
    }

    protected override void Start()
    {
        grid ??= Node.Parent?.GetComponent<Grid>();
    }

    protected override void Update()
    {
        // Most gems rest most of the time: those look at nothing else.
        if (explode) UpdateExplosionAnimation();
        if (isMoving && !Node.IsDestroyed) UpdateMoveAnimation();
    }

    void UpdateExplosionAnimation()
    {
        if (!explode) return;
        // The phase follows the game clock, so gems marked together flash together.
        float p = MathUtil.PingPong(Time.Time, 1f);
        Tint(Color.Lerp(color, Red, p));
        explosionTimeout -= Time.DeltaTime;
        if (explosionTimeout < 0f) grid?.Delete(this);
    }

    void UpdateMoveAnimation()
    {
        if (!isMoving) return;
        var pos = Node.LocalPosition;
        float step = moveSpeed * Time.DeltaTime;
        if (pos.X != target.X)
        {
            float x = MathUtil.MoveTowards(pos.X, target.X, step);
            if (MathF.Abs(x - target.X) < 0.001f) x = target.X;
            Node.LocalPosition = new Vector3(x, pos.Y, 0f);
            return;
        }

        if (pos.Y != target.Y)
        {
            float y = MathUtil.MoveTowards(pos.Y, target.Y, step);
            Node.LocalPosition = MathF.Abs(y - target.Y) < 0.001f ? target : new Vector3(pos.X, y, 0f);
            return;
        }

        isMoving = false;
        if (grid == null) return;
        int row = grid.RowOf(pos.Y);
        int column = MathUtil.RoundToInt(pos.X);
        grid.Check(row, column);
        if (explode) AudioManager.Instance?.Play(COMBINE_SONG);
    }

    void Tint(Color c)
    {
        if (Renderer != null) Renderer.Color = c;
    }
}
