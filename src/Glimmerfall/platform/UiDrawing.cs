namespace Glimmerfall.Platform;

/// <summary>Gathers the interface's draw items from every canvas, in drawing order.</summary>
internal static class UiDrawing
{
    public static void Collect(World world, List<UiDraw> into)
    {
        // Filled in by the canvas model.
    }
}
