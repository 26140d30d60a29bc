using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Ui;

/// <summary>The canvases that draw and take the pointer, in drawing order.</summary>
internal static class UiCanvases
{
    /// <summary>
    /// Every active, enabled canvas, lowest <see cref="Canvas.SortOrder"/> first; canvases of equal order keep
    /// the order in which they woke, the later drawing on top.
    /// </summary>
    public static void Sorted(World world, List<Canvas> into)
    {
        into.Clear();
        var listed = world.Canvases;
        for (int i = 0; i < listed.Count; i++)
            if (listed[i] is Canvas { IsActiveAndEnabled: true } c)
                into.Add(c);
        // Insertion sort: stable, and the list is short and usually already in order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortOrder > c.SortOrder)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = c;
        }
    }

    /// <summary>True for a child that its parent's canvas walk takes in: live, active, and not a canvas of its own.</summary>
    public static bool Walks(Node child) =>
        child.ActiveInHierarchy && !child.IsDestroyed && child.Canvas == null;
}
