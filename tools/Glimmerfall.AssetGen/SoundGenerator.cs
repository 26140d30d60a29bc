/*
 * Renders each sound in a fixed table and passes its WAV bytes to the given writer, the table name
 * becoming the file name under sounds.
 */
using Glimmerfall.AssetGen.Audio;

namespace Glimmerfall.AssetGen;

/// <summary>All the sounds, 16-bit PCM mono at 44,100 Hz.</summary>
internal static class SoundGenerator
{
    public static void WriteAll(AssetWriter writer)
    {
        (string Name, Func<Track> Make)[] sounds =
        [
            ("break", Sounds.Break),
            ("click", Sounds.Click),
            ("combine", Sounds.Combine),
            ("combo", Sounds.Combo),
            ("gameover", Sounds.GameOver),
            ("go", Sounds.Go),
            ("menu", MenuTune.Render),
            ("neardeath", Sounds.NearDeath),
            ("opening", Sounds.Opening),
            ("ready", Sounds.Ready),
            ("swap", Sounds.Swap),
        ];

        // Factories run one at a time here, so each mix is encoded and handed over before the next
        // is rendered.
        foreach ((string name, Func<Track> make) in sounds)
        {
            writer.Write(Path.Combine("sounds", name + ".wav"), make().ToWav());
        }
    }
}
