using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Modes;

namespace Glimmerfall.Scene;

/// <summary>
/// Shows the gem a player holds: it is lifted a little (drawn larger, over its neighbours) and ringed, so a drag
/// that has not swapped yet still shows which gem it carries. It only reads the game's held gem.
/// </summary>
public sealed class HeldGemHighlight : Component
{
    /// <summary>How much larger a held gem is drawn.</summary>
    public const float Lift = 1.12f;

    /// <summary>Drawing order of the ring and of the held gem, over the board's other gems.</summary>
    public const int RingOrder = 1;
    public const int GemOrder = 2;

    public Game? game;

    /// <summary>The ring, on a node of its own beside the board (the board destroys what lies under it).</summary>
    public SpriteRenderer? ring;

    Block? lifted;

    // The inverse of the ring's parent's transform, kept while that transform holds.
    Matrix4x4 parentWorld;
    Matrix4x4 parentInverse;
    bool parentKnown;
    bool parentInvertible;

    /// <summary>The gem drawn as held now, or null.</summary>
    public Block? Lifted => lifted;

    /// <summary>Builds the ring beside a game's board.</summary>
    public static HeldGemHighlight Attach(World world, Game game, Sprite ringSprite)
    {
        var ringNode = world.CreateNode("Held Ring", game.Node);
        var ring = ringNode.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ringSprite;
            r.Color = new Color(1f, 0.96f, 0.78f, 0.95f);
            r.SortingOrder = RingOrder;
        });
        ringNode.SetActive(false);
        return game.Node.AddComponent<HeldGemHighlight>(h =>
        {
            h.game = game;
            h.ring = ring;
        });
    }

    protected override void LateUpdate() => Show(Held());

    protected override void OnDisable() => Show(null);

    Block? Held()
    {
        if (game is not { Enabled: true, selectedBlock: { } gem }) return null;
        // A held gem that is marked or greyed can no longer be moved: the drag carries nothing.
        if (gem.Node.IsDestroyed || !gem.Node.ActiveInHierarchy || gem.IsGoingToExplode() || !gem.Interactable) return null;
        return gem;
    }

    void Show(Block? gem)
    {
        if (gem != lifted)
        {
            if (lifted != null && !lifted.Node.IsDestroyed) Lower(lifted);
            lifted = gem;
            if (gem != null)
            {
                gem.Node.LocalScale = new Vector3(Lift, Lift, 1f);
                if (gem.Node.GetComponent<SpriteRenderer>() is { } r) r.SortingOrder = GemOrder;
            }
        }

        if (ring == null) return;
        ring.Node.SetActive(gem != null);
        if (gem != null) PlaceRing(ring.Node, gem.Node.Position);
    }

    /// <summary>Puts the ring at a world point, as setting its world position does.</summary>
    void PlaceRing(Node node, Vector3 at)
    {
        if (node.Parent is not { } parent)
        {
            node.Position = at;
            return;
        }

        var world = parent.LocalToWorld;
        if (!parentKnown || world != parentWorld)
        {
            parentKnown = true;
            parentWorld = world;
            parentInvertible = Matrix4x4.Invert(world, out parentInverse);
        }

        // Under a parent scaled to nothing no local position gives that point: the ring stays where it is.
        if (parentInvertible) node.LocalPosition = Vector3.Transform(at, parentInverse);
    }

    static void Lower(Block gem)
    {
        gem.Node.LocalScale = Vector3.One;
        if (gem.Node.GetComponent<SpriteRenderer>() is { } r) r.SortingOrder = 0;
    }
}
