/*
 * Renders each picture in memory, encodes it as PNG and hands the bytes to the AssetWriter, which
 * creates the folder, replaces a file of the same name and counts it; gems go to Frames under
 * their own file names, the rest to ui.
 */
using Glimmerfall.AssetGen.Art;

namespace Glimmerfall.AssetGen;

/// <summary>All the pictures: gem kinds, puzzle tiles and the user interface.</summary>
internal static class ArtGenerator
{
    public static void WriteAll(AssetWriter writer)
    {
        foreach (Gem gem in Gem.Kinds)
        {
            writer.Write(Path.Combine("Frames", gem.FileName), gem.Render().ToPng());
        }

        writer.Write(Path.Combine("ui", "floor_0.png"), PuzzleTiles.Floor0().ToPng());
        writer.Write(Path.Combine("ui", "floor_1.png"), PuzzleTiles.Floor1().ToPng());
        writer.Write(Path.Combine("ui", "blank.png"), PuzzleTiles.Blank().ToPng());
        writer.Write(Path.Combine("ui", "icon.png"), UiArt.Icon().ToPng());
        // The background arrives already encoded, as three-channel RGB without alpha, so it takes
        // no ToPng call here.
        writer.Write(Path.Combine("ui", "background.png"), UiArt.BackgroundPng());
        writer.Write(Path.Combine("ui", "white.png"), UiArt.White().ToPng());
        writer.Write(Path.Combine("ui", "finger.png"), UiArt.Finger().ToPng());
        writer.Write(Path.Combine("ui", "button.png"), UiArt.Button().ToPng());
        writer.Write(Path.Combine("ui", "held.png"), UiArt.Held().ToPng());
        // One drawing routine gives both mute pictures, so the speaker body matches in the two
        // files.
        writer.Write(Path.Combine("ui", "sound_on.png"), UiArt.Speaker(on: true).ToPng());
        writer.Write(Path.Combine("ui", "sound_off.png"), UiArt.Speaker(on: false).ToPng());
        writer.Write(Path.Combine("ui", "lock.png"), UiArt.Lock().ToPng());
        writer.Write(Path.Combine("ui", "cursor.png"), UiArt.Cursor().ToPng());
    }
}
