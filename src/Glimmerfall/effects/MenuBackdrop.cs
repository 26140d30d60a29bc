using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Effects;

/// <summary>
/// Behind every menu, over the night sky, glimmers fall slowly and twinkle, the nearer ones larger, brighter and
/// quicker; they fade out as a game comes on and back in when it has gone. On the camera's node, so they keep to
/// the view whatever it frames. With reduced motion they hold still.
/// </summary>
public sealed class MenuBackdrop : Component
{
    public const int Count = 44;

    /// <summary>Drawing order: over the sky, under every board.</summary>
    public const int Order = -90;

    /// <summary>Fractions of the view's height a glimmer falls per second, the farthest and the nearest.</summary>
    public const float SlowestFall = 0.012f;

    public const float FastestFall = 0.05f;

    public EffectPictures? pictures;
    public Camera? camera;

    readonly Glimmer[] glimmers = new Glimmer[Count];
    readonly SpriteInstances instances = new(Count);
    readonly RandomSource random = new(0xB4C7);
    SpriteRenderer? renderer;
    float shown;
    float clock;

    /// <summary>How much of the backdrop shows now, 0 to 1.</summary>
    public float Shown => shown;

    protected override void Awake()
    {
        renderer = Node.AddComponent<SpriteRenderer>(r =>
        {
            r.SortingOrder = Order;
            r.Instances = instances;
        });
        for (int i = 0; i < Count; i++) glimmers[i] = New(random.Range(-0.55f, 0.55f));
    }

    Glimmer New(float y)
    {
        float depth = random.Value;
        return new Glimmer
        {
            X = random.Range(-0.5f, 0.5f),
            Y = y,
            Depth = depth,
            Fall = SlowestFall + (FastestFall - SlowestFall) * depth,
            Size = 0.35f + 0.75f * depth * depth,
            Phase = random.Range(0f, MathF.Tau),
            Twinkle = random.Range(1.2f, 3.2f),
            Star = random.Value < 0.3f + 0.4f * depth,
        };
    }

    /// <param name="dt">Game seconds since the last drawn frame.</param>
    /// <param name="still">Reduced motion: the glimmers neither fall nor twinkle.</param>
    /// <param name="menus">No board is on the screen: the menus are.</param>
    internal void Step(float dt, bool still, bool menus)
    {
        instances.Clear();
        if (pictures == null || camera == null || renderer == null) return;
        shown = menus ? MathF.Min(1f, shown + dt * 2.5f) : MathF.Max(0f, shown - dt * 4f);
        if (shown <= 0f) return;

        if (!still) clock += dt;
        float height = camera.OrthographicSize * 2f;
        float width = camera.HalfWidth * 2f;
        for (int i = 0; i < Count; i++)
        {
            ref var g = ref glimmers[i];
            if (!still)
            {
                g.Y -= g.Fall * dt;
                if (g.Y < -0.56f) g = New(0.56f);
            }

            float twinkle = still ? 0.8f : 0.55f + 0.45f * MathF.Sin(g.Phase + clock * g.Twinkle);
            float alpha = shown * (0.25f + 0.6f * g.Depth) * twinkle;
            var at = new Vector3(g.X * width, g.Y * height, 9f);
            instances.Add(g.Star ? pictures.Star : pictures.Spark, at, new Vector2(g.Size, g.Size), 0f,
                new Color(0.86f, 0.84f, 1f, alpha));
        }
    }

    struct Glimmer
    {
        public float X;
        public float Y;
        public float Depth;
        public float Fall;
        public float Size;
        public float Phase;
        public float Twinkle;
        public bool Star;
    }
}
