using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Audio;

/// <summary>
/// The player's settings in the preferences store, each with its range: the swipe sensitivity, the two channels'
/// volumes and mutes, and whether to reduce motion. Everything that reads one reads it through here, so a stored
/// value out of range is clamped and logged the same way everywhere; the settings controls take their sliders'
/// ranges from here too.
/// </summary>
public static class StoredSettings
{
    /// <summary>
    /// The swipe-sensitivity factor: a drag must pass half a cell times it. Past 3 a swap would need more than a
    /// cell and a half; at 0.5 a quarter of a cell does.
    /// </summary>
    public static readonly FloatSetting Sensitivity = new(Board.Grid.SensitivityKey, 1f, 0.5f, 3f);

    public static readonly FloatSetting BgmVolume = new(AudioManager.BgmVolumeKey, 1f, 0f, 1f);

    public static readonly FloatSetting FxVolume = new(AudioManager.FxVolumeKey, 1f, 0f, 1f);

    /// <summary>Muted when greater than 0; stored as 1 or 0.</summary>
    public static readonly IntSetting BgmMute = new(AudioManager.BgmMuteKey, 0, 0, 1);

    public static readonly IntSetting FxMute = new(AudioManager.FxMuteKey, 0, 0, 1);

    /// <summary>"Reduce motion": no shake, no flashes, fewer sparks when greater than 0; stored as 1 or 0.</summary>
    public static readonly IntSetting ReduceMotion = new(ReduceMotionKey, 0, 0, 1);

    public const string ReduceMotionKey = "motion.reduce";

    static StoredSettings() => SingletonRegistry.Register(() => Log = null);

    /// <summary>Where a mended setting is reported; set by the scene.</summary>
    public static ILog? Log { get; set; }
}
