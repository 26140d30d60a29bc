using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Engine.Ui;

/// <summary>Gathers the interface's draw items from every canvas, in drawing order.</summary>
internal static class UiDrawing
{
    [ThreadStatic] static List<Canvas>? canvases;

    /// <summary>
    /// Canvases by sort order; in each, parent before children and siblings in order, one item per active graphic
    /// with its colour's alpha multiplied by its groups'. Items that would be fully transparent are left out.
    /// </summary>
    public static void Collect(World world, List<UiDraw> into, UiTextStore texts, Node? within = null, Node? alsoWithin = null)
    {
        // Room for every canvas a busy scene shows at once, so that one more showing does not grow it in play.
        var list = canvases ??= new List<Canvas>(64);
        UiCanvases.Sorted(world, list);
        if (within != null)
            for (int i = list.Count - 1; i >= 0; i--)
                if (!Under(list[i].Node, within) && (alsoWithin == null || !Under(list[i].Node, alsoWithin)))
                    list.RemoveAt(i);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var node = list[i].Node;
                float alpha = node.Parent == null ? 1f : CanvasGroup.AlphaAt(node.Parent);
                Visit(node, UiLayout.CanvasFrame(list[i]), alpha, into, texts);
            }
        }
        finally
        {
            list.Clear();
        }
    }

    static bool Under(Node node, Node root)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == root)
                return true;
        return false;
    }

    static void Visit(Node node, in UiFrame frame, float alpha, List<UiDraw> into, UiTextStore texts)
    {
        bool blocks = true;
        CanvasGroup.OwnEffect(node, ref alpha, ref blocks);
        if (alpha <= 0f) return;

        var components = node.Components;
        for (int i = 0; node.HasGraphics && i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            var color = g.DrawColor(alpha);
            if (color.a <= 0f) continue;
            into.Add(g.ToDraw(frame, color, texts));
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (UiCanvases.Walks(child)) Visit(child, UiLayout.Child(frame, child), alpha, into, texts);
        }
    }
}
