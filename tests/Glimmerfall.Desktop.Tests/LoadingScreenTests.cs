using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Scene;
using Glimmerfall.Screens;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>The loading screen the program opens on, against the real assets and against a damaged copy.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public LoadingScreenTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_bar_fills_and_the_main_menu_takes_over_with_everything_uploaded()
    {
        using var host = folder.Host(audio: true, fontInBackground: true);
        LoadingScene loading = null!;
        host.Load(world => loading = LoadingScene.Build(world));
        Assert.True(host.UsesBuiltInFont);
        // The window's icon is the one file the host reads itself, before the scene.
        int readsBefore = host.World.Resources.DirectReads;

        // Part way: the game's font has come, the bar is moving, the menu is not there yet.
        Assert.True(RealTime.RunUntil(host, () => loading.Bar.Value > 0.3f && !host.UsesBuiltInFont));
        Assert.Null(AnimationManager.Instance);
        RealTime.Shot(host, "loading.png", output);

        Assert.True(RealTime.RunUntil(host, () => AnimationManager.Instance?.IsAnimationRunning("Home") == true));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "loaded-home.png", output);
        Assert.True(loading.Loader.Node.IsGone);
        // Building the scene read no file: the loader had decoded every one, and the pictures went up with it.
        Assert.Equal(readsBefore, host.World.Resources.DirectReads);
        Assert.True(host.TextureCount >= 10, $"{host.TextureCount} textures uploaded");
        Assert.DoesNotContain(folder.LogLines(), l => l.Contains("[Error]"));
    }

    [Theory]
    [InlineData("Frames/02_square.png", "Picture is damaged")]
    [InlineData("effects/effects.png", "Picture is damaged")]
    [InlineData("fonts/DejaVuSans-Bold.ttf", "Font file is truncated")]
    public void A_damaged_file_stops_on_the_loading_screen_with_its_name(string file, string reason)
    {
        var assets = Path.Combine(folder.Path, "assets");
        CopyAssets(assets);
        var path = Path.Combine(assets, file);
        var bytes = File.ReadAllBytes(path);
        if (file.EndsWith(".png", StringComparison.Ordinal))
        {
            // A flipped byte in the middle of the picture's data: its header and its end are still right.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(path, bytes);
        }
        else File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        using var host = folder.Host(fontInBackground: true, assets: assets);
        LoadingScene loading = null!;
        host.Load(world => loading = LoadingScene.Build(world));
        Assert.True(RealTime.RunUntil(host, () => loading.Loader.Operation?.HasFailed == true));
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "loading-failed-" + Path.GetFileNameWithoutExtension(file) + ".png", output);

        Assert.Contains(reason, loading.Status.Text);
        Assert.Contains(path, loading.Status.Text);
        Assert.Contains(folder.LogLines(), l => l.Contains("[Error]") && l.Contains(reason) && l.Contains(path));
        // The window lives on, on the loading screen, and the menu never comes.
        Assert.Equal(30, host.RunFrames(30));
        Assert.Null(AnimationManager.Instance);
        Assert.False(loading.Loader.Node.IsDestroyed);
    }

    static void CopyAssets(string to) => Copy(Path.Combine(AppContext.BaseDirectory, "assets"), to);

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
