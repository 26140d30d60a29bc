/*
 * Renders pictures in memory, encodes them as PNG bytes and hands them to the AssetWriter with a
 * path relative to its root. WriteAll is the entry point and runs straight through, calling
 * WriteIcons midway for the application icon. Nothing here catches exceptions, so a failed render
 * or write ends the run and leaves the earlier files on disk.
 */
using Glimmerfall.AssetGen.Art;
using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen;

/// <summary>All the pictures: gem kinds, puzzle tiles and the user interface.</summary>
internal static class ArtGenerator
{
    public static void WriteAll(AssetWriter writer)
    {
        foreach (Gem gem in Gem.Kinds)
        {
            // The writer overwrites existing files, so two kinds with the same FileName would
            // leave only the later picture.
            writer.Write(Path.Combine("Frames", gem.FileName), gem.Render().ToPng());
        }

        writer.Write(Path.Combine("effects", "effects.png"), EffectAtlas.Render().ToPng());
        writer.Write(Path.Combine("effects", "rays.png"), EffectArt.Rays().ToPng());

        writer.Write(Path.Combine("ui", "floor_0.png"), PuzzleTiles.Floor0().ToPng());
        writer.Write(Path.Combine("ui", "floor_1.png"), PuzzleTiles.Floor1().ToPng());
        writer.Write(Path.Combine("ui", "blank.png"), PuzzleTiles.Blank().ToPng());
        WriteIcons(writer);
        // Already encoded as three-channel PNG bytes, hence no ToPng call here.
        writer.Write(Path.Combine("ui", "background.png"), UiArt.BackgroundPng());
        writer.Write(Path.Combine("ui", "white.png"), UiArt.White().ToPng());
        writer.Write(Path.Combine("ui", "finger.png"), UiArt.Finger().ToPng());
        writer.Write(Path.Combine("ui", "arrow.png"), UiArt.Arrow().ToPng());
        writer.Write(Path.Combine("ui", "button.png"), UiArt.Button().ToPng());
        writer.Write(Path.Combine("ui", "held.png"), UiArt.Held().ToPng());
        writer.Write(Path.Combine("ui", "sound_on.png"), UiArt.Speaker(on: true).ToPng());
        writer.Write(Path.Combine("ui", "sound_off.png"), UiArt.Speaker(on: false).ToPng());
        writer.Write(Path.Combine("ui", "lock.png"), UiArt.Lock().ToPng());
        writer.Write(Path.Combine("ui", "cursor.png"), UiArt.Cursor().ToPng());
    }

    /// <summary>
    /// The program's icon at every size a desktop asks for, the Windows and macOS containers of it, and the
    /// window's own copy.
    /// </summary>
    private static void WriteIcons(AssetWriter writer)
    {
        var drawn = new Dictionary<int, byte[]>();
        // Renders a size on first request and keeps its bytes; the assignment also yields them, so
        // the loose PNGs, both containers and the window's copy share one render per size.
        byte[] At(int size) => drawn.TryGetValue(size, out var png) ? png : drawn[size] = AppIcon.Render(size).ToPng();

        foreach (int size in AppIcon.Sizes)
        {
            writer.Write(Path.Combine("icons", $"glimmerfall-{size}.png"), At(size));
        }

        writer.Write(Path.Combine("icons", "glimmerfall.ico"), IconFiles.Ico(AppIcon.Sizes.Select(s => (s, At(s))).ToArray()));
        writer.Write(Path.Combine("icons", "glimmerfall.icns"), IconFiles.Icns(IconFiles.IcnsTypes.Select(t => (t.Type, At(t.Size))).ToArray()));
        // Works even if 256 is not among AppIcon.Sizes, since At renders a missing size.
        writer.Write(Path.Combine("ui", "icon.png"), At(256));
    }
}
