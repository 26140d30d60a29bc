using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Scene;

/// <summary>
/// Draws the entering row (row 0, below the playfield, not yet playable) dimmed, so that it does not look like
/// gems to be matched. It only darkens what the gem shows: whenever the gem tints itself anew (greyed, given
/// back its colour) the shade follows, and a gem that rises into the playfield gets its own colour back.
/// </summary>
public sealed class EnteringRowShade : Component
{
    /// <summary>How much of its colour an entering gem shows.</summary>
    public const float Shade = 0.45f;

    public Grid? grid;

    // One slot per column: the gem dimmed there, the colour it showed and the colour it was given, and its
    // renderer with the count of its tints as the shade left it.
    Block?[] gems = Array.Empty<Block?>();
    Color[] own = Array.Empty<Color>();
    Color[] dimmed = Array.Empty<Color>();
    SpriteRenderer?[] renderers = Array.Empty<SpriteRenderer?>();
    int[] tinted = Array.Empty<int>();
    int dimmedCount;

    protected override void LateUpdate()
    {
        if (grid == null) return;
        // A board with no rows (one not in play) has nothing to dim, and nothing dimmed to give back.
        if (grid.Rows == 0 && dimmedCount == 0) return;
        int width = grid.Width;
        if (gems.Length != width)
        {
            Release();
            gems = new Block?[width];
            own = new Color[width];
            dimmed = new Color[width];
            renderers = new SpriteRenderer?[width];
            tinted = new int[width];
        }

        var row = grid.Rows > 0 ? grid.matrix[0] : null;
        for (int j = 0; j < width; j++)
        {
            var now = row?[j];
            var held = gems[j];
            // Nearly always: the gem dimmed here is still here, not tinted since.
            if (held != null && held == now && renderers[j] is { } shown && shown.ColorVersion == tinted[j]) continue;
            if (held != null && held != now) Undim(j);
            if (now == null || now.Node.IsDestroyed || Renderer(now) is not { } r) continue;
            if (gems[j] != now || r.Color != dimmed[j])
            {
                if (gems[j] == null) dimmedCount++;
                gems[j] = now;
                own[j] = r.Color;
                dimmed[j] = new Color(own[j].r * Shade, own[j].g * Shade, own[j].b * Shade, own[j].a);
                r.Color = dimmed[j];
            }

            renderers[j] = r;
            tinted[j] = r.ColorVersion;
        }
    }

    protected override void OnDisable() => Release();

    void Release()
    {
        for (int j = 0; j < gems.Length; j++) Undim(j);
    }

    /// <summary>Gives a gem that left the entering row its colour back, unless it has tinted itself since.</summary>
    void Undim(int j)
    {
        var gem = gems[j];
        if (gem != null) dimmedCount--;
        gems[j] = null;
        if (gem == null || gem.Node.IsDestroyed || Renderer(gem) is not { } r) return;
        if (r.Color == dimmed[j]) r.Color = own[j];
    }

    static SpriteRenderer? Renderer(Block gem) => gem.Renderer;
}
