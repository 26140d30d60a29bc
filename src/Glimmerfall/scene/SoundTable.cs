using Glimmerfall.Audio;
using Glimmerfall.Engine.Assets;

namespace Glimmerfall.Scene;

/// <summary>The game's sound table, in sound-id order, with the file and the playing settings of each row.</summary>
public static class SoundTable
{
    static readonly (int Id, string Name, string File, float Volume, bool Loop, bool Music)[] Rows =
    {
        (AudioManager.MENU_SONG, "menu", "menu.wav", 0.6f, true, true),
        (AudioManager.BREAK_SONG, "break", "break.wav", 0.8f, false, false),
        (AudioManager.CLICK_SONG, "click", "click.wav", 0.7f, false, false),
        (AudioManager.COMBINE_SONG, "combine", "combine.wav", 0.8f, false, false),
        (AudioManager.COMBO_SONG, "combo", "combo.wav", 0.9f, false, false),
        (AudioManager.GAME_OVER_SONG, "gameover", "gameover.wav", 0.9f, false, false),
        (AudioManager.GO_SONG, "go", "go.wav", 0.9f, false, false),
        (AudioManager.NEAR_DEATH_SONG, "neardeath", "neardeath.wav", 0.6f, true, false),
        (AudioManager.OPENING_SONG, "opening", "opening.wav", 0.9f, false, false),
        (AudioManager.READY_SONG, "ready", "ready.wav", 0.9f, false, false),
        (AudioManager.SWAP_SONG, "swap", "swap.wav", 0.6f, false, false),
    };

    public const string Folder = "sounds";

    /// <summary>Every clip's file, under the assets folder, in sound-id order.</summary>
    public static IEnumerable<string> Files => Rows.Select(r => Path.Combine(Folder, r.File));

    /// <summary>Loads every clip of the table; a missing or damaged file raises a ResourceException naming it.</summary>
    public static Sound[] Load(Resources resources)
    {
        var sounds = new Sound[Rows.Length];
        foreach (var row in Rows)
        {
            sounds[row.Id] = new Sound
            {
                name = row.Name,
                clip = resources.LoadClip(Path.Combine(Folder, row.File)),
                volume = row.Volume,
                loop = row.Loop,
                bgm = row.Music,
            };
        }

        return sounds;
    }
}
