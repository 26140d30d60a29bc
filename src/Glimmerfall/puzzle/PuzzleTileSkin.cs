using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Puzzle;

/// <summary>
/// Shows a puzzle gem's own picture once a level has repainted it as a floor gem or a blank cell. The repaint
/// sets only the kind and the colour; the picture is the look of this board's gems, so it is chosen here.
/// </summary>
public sealed class PuzzleTileSkin : Component
{
    public Sprite? floor;
    public Sprite? floorAlt;
    public Sprite? blank;

    Block? gem;
    SpriteRenderer? sprite;

    protected override void Awake()
    {
        gem = Node.GetComponent<Block>();
        sprite = Node.GetComponent<SpriteRenderer>();
    }

    protected override void LateUpdate()
    {
        if (gem == null || sprite == null) return;
        var picture = gem.ID switch
        {
            Level.FLOOR_KIND => floor,
            Level.FLOOR_KIND_ALT => floorAlt,
            Level.BLANK_KIND or Level.BLANK_KIND_ALT => blank,
            _ => null,
        };
        if (picture == null) return;
        sprite.Sprite = picture;
        // Floor gems and blank cells never change kind again.
        Enabled = false;
    }
}
