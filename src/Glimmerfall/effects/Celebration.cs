using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Effects;

/// <summary>
/// Gold rays behind a result and stars about it, on the interface: they swell in when shown, then the rays
/// breathe and the stars twinkle. With reduced motion they come in and hold still.
/// </summary>
public sealed class Celebration
{
    static readonly Color Gold = new(1f, 0.82f, 0.36f, 1f);

    // Where the stars stand about the centre, in canvas units, and their sizes.
    static readonly (Vector2 At, float Size)[] Stars =
    {
        (new(-330f, 70f), 90f), (new(310f, 95f), 70f), (new(-250f, -85f), 60f),
        (new(360f, -60f), 85f), (new(-40f, 150f), 55f), (new(120f, -140f), 50f),
    };

    readonly Node root;
    readonly Image rays;
    readonly Image[] stars;
    float age = -1f;

    /// <summary>
    /// Builds it hidden under <paramref name="parent"/>, centred on <paramref name="at"/> from the parent's
    /// <paramref name="anchor"/> (canvas units), the rays <paramref name="size"/> across. Made before what it
    /// celebrates, it draws under it.
    /// </summary>
    public Celebration(Node parent, Vector2 anchor, Vector2 at, float size, EffectPictures pictures)
    {
        var centre = new Vector2(0.5f, 0.5f);
        root = RectTransform.Create(parent, "Celebration", anchor, anchor, at, new Vector2(size, size));
        rays = root.AddComponent<Image>(i =>
        {
            i.Sprite = pictures.Rays;
            i.Color = Gold with { a = 0f };
            i.RaycastTarget = false;
        });
        stars = new Image[Stars.Length];
        for (int k = 0; k < Stars.Length; k++)
        {
            var (p, s) = Stars[k];
            var node = RectTransform.Create(root, "Star", centre, centre, p * (size / 700f), new Vector2(s, s));
            stars[k] = node.AddComponent<Image>(i =>
            {
                i.Sprite = pictures.Star;
                i.Color = Color.White with { a = 0f };
                i.RaycastTarget = false;
            });
        }

        root.SetActive(false);
    }

    public bool Showing => root.ActiveSelf;

    public void Show()
    {
        age = 0f;
        root.SetActive(true);
    }

    public void Hide()
    {
        age = -1f;
        root.SetActive(false);
    }

    public void Step(float dt, bool still)
    {
        if (age < 0f) return;
        age += dt;
        float swell = MathF.Min(1f, age / 0.35f);
        float ease = 1f - (1f - swell) * (1f - swell);
        float breathe = still ? 1f : 1f + 0.06f * MathF.Sin(age * 2.4f);
        float s = (0.55f + 0.45f * ease) * breathe;
        root.LocalScale = new Vector3(s, s, 1f);
        rays.Color = Gold with { a = 0.55f * ease };
        for (int k = 0; k < stars.Length; k++)
        {
            float twinkle = still ? 0.85f : 0.55f + 0.45f * MathF.Sin(age * (2.2f + 0.7f * k) + k * 1.7f);
            stars[k].Color = Color.White with { a = ease * twinkle };
        }
    }
}
