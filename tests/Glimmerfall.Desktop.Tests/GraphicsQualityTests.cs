using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// The window's smoothing as the machine gets it: under the software renderer these tests run on, no
/// multisampling and mipmapped pictures unless the player chose otherwise, and a warning when multisampling is
/// chosen there.
/// </summary>
public sealed class GraphicsQualityTests : IDisposable
{
    readonly TestFolder folder = new();

    public void Dispose() => folder.Dispose();

    void Store(string key, string value)
    {
        var store = new FilePreferenceStore(Path.Combine(folder.Path, "preferences.json"), new MemoryLog());
        store.SetString(key, value);
    }

    [Fact]
    public void Under_a_software_renderer_the_cheap_choices_are_taken()
    {
        using var host = folder.Host();
        host.RunFrames(2);

        Assert.NotNull(host.Renderer);
        Assert.True(GraphicsQuality.IsSoftware(host.Renderer!), host.Renderer);
        Assert.Equal((Antialiasing.Off, TextureFiltering.Mipmapped), (host.Antialiasing, host.Filtering));
        Assert.Contains(folder.LogLines(), l => l.Contains("Graphics:") && l.Contains(host.Renderer!));
    }

    public static TheoryData<string, string, Antialiasing, TextureFiltering, bool> Stored => new()
    {
        { "msaa4x", "trilinear", Antialiasing.Msaa4x, TextureFiltering.Trilinear, true },
        { "off", "bilinear", Antialiasing.Off, TextureFiltering.Bilinear, false },
        // A value the game does not know is the default, as for every stored setting.
        { "lots", "blurry", Antialiasing.Off, TextureFiltering.Mipmapped, false },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_choice_holds_and_multisampling_in_software_is_warned_of(
        string antialiasing, string filtering, Antialiasing expectedAntialiasing, TextureFiltering expectedFiltering, bool warned)
    {
        Store(GraphicsQuality.AntialiasingKey, antialiasing);
        Store(GraphicsQuality.FilteringKey, filtering);

        using var host = folder.Host();
        Assert.Equal(2, host.RunFrames(2));

        Assert.Equal((expectedAntialiasing, expectedFiltering), (host.Antialiasing, host.Filtering));
        Assert.Equal(warned, folder.LogLines().Any(l => l.Contains("Multisampling on a software renderer")));
    }
}
