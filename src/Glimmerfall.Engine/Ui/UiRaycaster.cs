using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Ui;

/// <summary>Finds the topmost graphic under a screen point that takes the pointer.</summary>
public static class UiRaycaster
{
    [ThreadStatic] static List<Canvas>? canvases;

    /// <summary>
    /// Canvases from the highest sort order down; within one, in reverse drawing order (later siblings and
    /// children first). Only active graphics with RaycastTarget count, outside groups that let raycasts through.
    /// </summary>
    public static Graphic? Raycast(World world, Vector2 point)
    {
        var list = canvases ??= new List<Canvas>();
        UiCanvases.Sorted(world, list);
        try
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var node = list[i].Node;
                if (node.Parent != null && !CanvasGroup.BlocksAt(node.Parent)) continue;
                var hit = HitIn(node, UiLayout.CanvasFrame(list[i]), point);
                if (hit != null) return hit;
            }

            return null;
        }
        finally
        {
            list.Clear();
        }
    }

    static Graphic? HitIn(Node node, in UiFrame frame, Vector2 point)
    {
        float alpha = 1f;
        bool blocks = true;
        CanvasGroup.OwnEffect(node, ref alpha, ref blocks);
        if (!blocks) return null;

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!UiCanvases.Walks(child)) continue;
            var hit = HitIn(child, UiLayout.Child(frame, child), point);
            if (hit != null) return hit;
        }

        var components = node.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && frame.ScreenRect.Contains(point))
                return g;
        }

        return null;
    }
}
