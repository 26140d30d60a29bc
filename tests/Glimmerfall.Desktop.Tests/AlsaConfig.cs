using System.Runtime.InteropServices;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// Points the Linux sound library at a configuration of the test's choosing. The variable is set in the
/// process's native environment, where the library reads it when the audio device opens.
/// </summary>
public static class AlsaConfig
{
    /// <summary>A device that takes the samples and throws them away: the audio device opens without a sound card.</summary>
    public const string NullDevice =
        "pcm.!default { type file; slave.pcm { type null }; file \"/dev/null\"; format \"raw\" }\nctl.!default { type hw card 0 }\n";

    /// <summary>A card that is not there: the audio device cannot open.</summary>
    public const string MissingCard = "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n";

    public static void Use(string folder, string config)
    {
        var path = Path.Combine(folder, "asound.conf");
        File.WriteAllText(path, config);
        if (setenv("ALSA_CONFIG_PATH", path, 1) != 0) throw new InvalidOperationException("setenv failed");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);
}
