/*
 * Checks what becomes of a deleted gem when its node is handed out a second time. One test dirties
 * a gem, destroys it, takes it back from a pool and compares it with a fresh instance of the same
 * template, using one snapshot of fields, renderer and node settings for both. The other test
 * holds a gem with the mouse in a running game while it explodes and returns from the board's
 * pool, so that a leftover hold would show up as an extra swap.
 */
using System.Numerics;
using System.Reflection;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Board;

/// <summary>A board uses the gems it deleted again: each comes back as a new gem, and nobody carries it on.</summary>
public class GemReuseTests
{
    /// <summary>
    /// Reflection takes in private fields as well, so a field added to Block is compared without a
    /// change here; DeclaredOnly leaves inherited ones out.
    /// </summary>
    static readonly FieldInfo[] GemFields = typeof(Block)
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        // The gem's own renderer, found once: a cache of its node, not a setting.
        .Where(f => f.FieldType != typeof(SpriteRenderer))
        .ToArray();

    /// <summary>
    /// The values come in a fixed order, so two gems compare element by element. Renderer and node
    /// settings are listed by hand: one that is not listed goes unchecked.
    /// </summary>
    static object?[] StateOf(Node gem)
    {
        var block = gem.GetComponent<Block>()!;
        var r = gem.GetComponent<SpriteRenderer>()!;
        return [.. GemFields.Select(f => f.GetValue(block)), block.Enabled, r.Sprite, r.Color, r.SortingOrder, r.FlipX, r.FlipY, r.Enabled,
            gem.Name, gem.ActiveSelf, gem.LocalPosition, gem.LocalRotation, gem.LocalScale];
    }

    [Fact]
    public void AGemUsedAgainIsInEverySettingANewGem()
    {
        using var w = new BoardWorld();
        var template = w.Board.gemTemplate!;
        var palette = ResourceLoader.GetInstance();
        var pool = new NodePool(template);
        var used = pool.Instantiate(w.Board.Node);
        w.Step();
        var gem = used.GetComponent<Block>()!;
        gem.ID = 3;
        gem.BgColor = palette.colors[3];
        gem.Frame = palette.frames[3];
        gem.TargetLocation = new Vector3(2f, 3f, 0f);
        gem.moveSpeed = 4f;
        gem.Explode();
        gem.Disable();
        gem.Enabled = false;
        var renderer = used.GetComponent<SpriteRenderer>()!;
        renderer.SortingOrder = 2;
        renderer.FlipX = true;
        used.LocalScale = new Vector3(1.12f, 1.12f, 1f);
        used.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        used.Destroy();
        // A frame passes between Destroy and the next Instantiate; the Assert.Same below shows
        // that the pool then hands out this very node and not another.
        w.Step();

        var again = pool.Instantiate(w.Board.Node);
        var fresh = template.Instantiate(w.Board.Node);
        Assert.Same(used, again);
        Assert.Equal(StateOf(fresh), StateOf(again));
        // Both start alike too: each takes the board it was made under.
        w.Step();
        Assert.Equal(StateOf(fresh), StateOf(again));
        Assert.Same(w.Board, again.GetComponent<Block>()!.grid);
    }

    [Fact]
    public void AHeldGemDeletedUnderTheMouseIsNotCarriedOnOnceTheBoardUsesItAgain()
    {
        using var d = new SceneDriver();
        d.Host.PointerSource = TouchSource.Mouse;
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        var game = d.Scene.MainGame;
        Assert.True(d.Until(() => game.Enabled && d.Board.Rows >= 4, 20f));
        game.gameSpeed = 0f;
        game.speedMultiplier = 0f;
        Assert.True(d.Until(() => d.Board[2, 3] is { } g && g.IsInteractable(), 5f));
        var gem = d.Board[2, 3]!;
        var start = d.ScreenOf(2, 3);
        d.Host.TouchDown(start);
        d.Step(2);
        Assert.Same(gem, game.selectedBlock);

        gem.Explode();
        Assert.True(d.Until(() => gem.Node.IsGone, 3f));
        d.Step();
        // The board takes it back out as a new gem, as its next row would.
        var pool = d.Board.GemPool;
        // Draws from the pool until the held gem's node comes out or the pool is empty; in the
        // latter case the IsGone check below fails.
        while (pool.Available > 0 && pool.Instantiate(d.Board.Node) != gem.Node)
        {
        }

        Assert.False(gem.Node.IsGone);
        int swaps = d.Board.TotalSwaps;
        float ppu = d.Scene.Camera.PixelsPerUnit;
        // The button has stayed down since TouchDown, so a hold that outlived the gem would carry
        // it up to one and a half cells right and raise TotalSwaps.
        foreach (var step in new[] { 0.5f, 1f, 1.5f })
        {
            d.Host.TouchMove(start + new Vector2(step * ppu, 0f));
            d.Step(2);
        }

        Assert.Equal(swaps, d.Board.TotalSwaps);
        Assert.Null(game.selectedBlock);
        d.Host.TouchUp();
        d.Step();

        // Lifted and pressed again, the mouse moves gems as ever.
        Assert.True(d.Until(() => d.Board[1, 0] is { } g && g.IsInteractable(), 5f));
        // Exactly one more swap shows that the count stood still above because the hold had ended,
        // not because the board ignored the mouse.
        d.Drag(1, 0, 1f, 0f);
        Assert.Equal(swaps + 1, d.Board.TotalSwaps);
    }
}
