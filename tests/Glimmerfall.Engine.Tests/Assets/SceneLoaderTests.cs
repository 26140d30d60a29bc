/*
 * Checks scene loading from request to replacement: a SceneRecipe lists the files it needs,
 * LoadSceneAsync readies them over several frames, and then the recipe's build step runs and its
 * scene replaces the old one. Each test writes a small assets folder, registers a recipe beside an
 * existing Loading node, and steps a host until the load is held, done or failed. The failure
 * tests break a file, the build step or the host's uploader, and expect the old node to survive.
 */
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Text;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Assets;

public class SceneLoaderTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("glimmerfall-loader-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>An assets folder of two pictures, a sound and a folder of pictures.</summary>
    string Assets()
    {
        Directory.CreateDirectory(Path.Combine(folder, "pics"));
        File.WriteAllBytes(Path.Combine(folder, "a.png"), TestFiles.Png(3, 2));
        File.WriteAllBytes(Path.Combine(folder, "b.png"), TestFiles.Png(5, 5));
        // Written before 0.png, so the order by name that is expected later cannot come from the
        // order of creation.
        File.WriteAllBytes(Path.Combine(folder, "pics", "1.png"), TestFiles.Png(2, 2));
        File.WriteAllBytes(Path.Combine(folder, "pics", "0.png"), TestFiles.Png(1, 1));
        File.WriteAllBytes(Path.Combine(folder, "s.wav"), TestFiles.Wav(100, 8000, 1));
        return folder;
    }

    /// <summary>
    /// Shared by all the tests, so its paths must match the files Assets writes. b.png is requested
    /// though no build step here loads it.
    /// </summary>
    static readonly AssetRequest[] Requests =
    {
        new("a.png", AssetKind.Picture), new("pics", AssetKind.PictureFolder), new("s.wav", AssetKind.Sound),
        new("b.png", AssetKind.Picture),
    };

    [Fact]
    public void ProgressStaysBelowTheHoldUntilActivationThenTheSceneReplacesTheOldOne()
    {
        using var host = new HeadlessHost(assets: Assets());
        var world = host.World;
        var old = world.CreateNode("Loading");
        Node? built = null;
        world.Scenes.Register(new SceneRecipe("Next", Requests, w =>
        {
            built = w.CreateNode("Next");
            // The scene's own loads take what was decoded for it.
            w.Resources.LoadSprite("a.png", default, 100f);
            w.Resources.LoadAllSprites("pics", default, 100f);
            w.Resources.LoadClip("s.wav");
        }));

        var load = world.Scenes.LoadSceneAsync("Next");
        load.AllowSceneActivation = false;
        var seen = new List<float>();
        Assert.True(Patience.StepUntil(host, () =>
        {
            seen.Add(load.Progress);
            return load.Progress >= 0.9f;
        }));
        // Twenty more frames show that the load stays held at 0.9 and does not build the scene by
        // itself.
        host.Step(20);
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Null(built);

        load.AllowSceneActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.NotNull(built);
        Assert.True(old.IsGone);
        Assert.False(built!.IsDestroyed);
        // Zero direct reads shows that the build step's three loads were served from what the load
        // had decoded. It is checked before the extra LoadAllSprites below, so that call cannot
        // touch the count.
        Assert.Equal(0, world.Resources.DirectReads);
        // The folder's pictures come in the order of their names.
        Assert.Equal(new[] { "0", "1" }, world.Resources.LoadAllSprites("pics", default, 1f).Select(s => s.Name));
    }

    /// <summary>
    /// Each row gives a file, the damage done to it and the reason expected. In the last row the
    /// first value is the name of a scene that was never registered, so no file is touched and the
    /// error has no path.
    /// </summary>
    [Theory]
    [InlineData("b.png", "truncate", "Picture is truncated")]
    [InlineData("a.png", "remove", "Picture file not found")]
    [InlineData("pics/1.png", "garble", "Picture is not a PNG image")]
    [InlineData("s.wav", "garble", "Sound is not a WAV file")]
    [InlineData("nowhere", "scene", "Scene not found: nowhere")]
    public void AFaultyFileStopsTheLoadWithItsNameLoggedOnceAndTheOldSceneStays(string file, string damage, string reason)
    {
        var assets = Assets();
        var path = Path.Combine(assets, file);
        // The last 20 bytes hold the 12-byte IEND chunk and the end of the chunk before it. The
        // signature at the front stays whole, so the fault is a truncation and not a file that is
        // no PNG.
        if (damage == "truncate") File.WriteAllBytes(path, File.ReadAllBytes(path)[..^20]);
        else if (damage == "remove") File.Delete(path);
        else if (damage == "garble") File.WriteAllText(path, "not a sound at all");
        using var host = new HeadlessHost(assets: assets);
        var world = host.World;
        var old = world.CreateNode("Loading");
        bool built = false;
        var failures = new List<string>();
        world.Scenes.Failed += failures.Add;
        world.Scenes.Register(new SceneRecipe("Next", Requests, _ => built = true));

        var load = world.Scenes.LoadSceneAsync(damage == "scene" ? file : "Next");
        Assert.True(Patience.StepUntil(host, () => load.HasFailed));
        // Ten more frames give a repeated report or a late build the chance to show up in the
        // checks below.
        host.Step(10);

        Assert.False(built);
        Assert.False(load.IsDone);
        Assert.False(old.IsDestroyed);
        string expected = damage == "scene" ? reason : $"{reason}: {path}";
        Assert.Equal(expected, load.Error);
        Assert.Equal(new[] { expected }, failures);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.EndsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneThatCannotBeBuiltLeavesNothingOfItselfBehind()
    {
        using var host = new HeadlessHost(assets: Assets());
        var world = host.World;
        var old = world.CreateNode("Loading");
        Node? half = null;
        world.Scenes.Register(new SceneRecipe("Next", Requests, w =>
        {
            // Made before the load that throws, so there is something of the new scene to clean
            // up.
            half = w.CreateNode("Half");
            // A file the scene reads that its list did not name, and that is not there.
            w.Resources.LoadSprite("missing.png", default, 100f);
        }));
        var load = world.Scenes.LoadSceneAsync("Next");
        Assert.True(Patience.StepUntil(host, () => load.HasFailed));
        // Destruction is completed at the end of a frame, so one more is run before IsGone is
        // asked.
        host.Step();
        Assert.True(half!.IsGone);
        Assert.False(old.IsDestroyed);
        Assert.Contains("missing.png", load.Error);
    }
    [Fact]
    public void AFaultInTheHostsPartOfTheLoadStopsItWithTheFileNamedInsteadOfHangingIt()
    {
        using var host = new UploaderHost(Assets(), new FaultyUploader());
        var world = host.World;
        var old = world.CreateNode("Loading");
        bool built = false;
        world.Scenes.Register(new SceneRecipe("Next", Requests, _ => built = true));
        var load = world.Scenes.LoadSceneAsync("Next");

        // Bounded by real time instead of a frame count: a load that never fails ends the loop
        // after 30 s and is caught by the HasFailed check, without blocking the run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!load.HasFailed && clock.Elapsed.TotalSeconds < 30)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(load.HasFailed);
        Assert.False(built);
        Assert.False(old.IsDestroyed);
        // The exception's type and message come first, then the path of the picture being
        // prepared, here the first one in Requests.
        Assert.Equal($"NotSupportedException: No such picture here: {Path.Combine(folder, "a.png")}", load.Error);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.EndsWith(load.Error!, StringComparison.Ordinal));
    }

    /// <summary>A host whose part of the loader fails on the first picture in a way no file check foresaw.</summary>
    sealed class FaultyUploader : AssetUploader
    {
        public override void Prepare(object decoded)
        {
            if (decoded is Texture) throw new NotSupportedException("No such picture here");
        }
    }

    sealed class UploaderHost : Host
    {
        /// <summary>
        /// The Log on the right is the host's own property, whose initializer has run before this
        /// constructor body, so the test can read what the world logs.
        /// </summary>
        public UploaderHost(string assets, AssetUploader uploader) => CreateWorld(new WorldServices
        {
            Preferences = new MemoryPreferenceStore(),
            Resources = new Resources(assets),
            Random = new RandomSource(1),
            Log = Log,
            Audio = new SilentAudioBackend(),
            Text = new FixedTextMeasurer(),
            Uploader = uploader,
        }, 540, 960);

        public MemoryLog Log { get; } = new();

        public void Step() => RunFrame(1f / 60f);

        protected override void SampleInput() { }
    }
}
