/*
 * Starts the game on a hand-written preferences file with values out of range and checks what it
 * makes of them. File writes the JSON into a temporary directory and opens it with the file store,
 * so parsing is tested along with clamping. Each mended key must leave one warning in the host's
 * log, and the game must still be playable afterwards.
 */
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Audio;

/// <summary>Settings out of their range in the preferences file are clamped when the game reads them, and logged.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so each case has a directory of its own, and
    /// Dispose removes it with its contents.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("settings-").FullName;

    string FilePath => Path.Combine(dir, "preferences.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A preferences file as a person might have edited it, opened by the real file store.</summary>
    FilePreferenceStore File(string floats, string ints = "")
    {
        // Doubled braces are literal ones in an interpolated string. floats and ints are pasted in
        // as raw JSON members without outer braces, and an empty string gives an empty object.
        System.IO.File.WriteAllText(FilePath, $"{{\"version\":1,\"ints\":{{{ints}}},\"floats\":{{{floats}}},\"strings\":{{}}}}");
        return new FilePreferenceStore(FilePath, new MemoryLog());
    }

    /// <summary>
    /// The range is 0.5 to 3. Infinities and numbers outside go to the nearer end, while NaN, which
    /// has no nearer end, gives the default of 1. These three are quoted because JSON has no number
    /// literals for them.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"", 1f)]
    [InlineData("\"Infinity\"", 3f)]
    [InlineData("\"-Infinity\"", 0.5f)]
    [InlineData("-1", 0.5f)]
    [InlineData("0", 0.5f)]
    [InlineData("1e30", 3f)]
    [InlineData("2.5", 2.5f)]
    public void TheSensitivityIsClampedToTheSlidersRangeAndADragStillSwaps(string stored, float expected)
    {
        using var d = new SceneDriver(preferences: File($"\"sense.conf\":{stored}"));
        Assert.Equal(expected, Grid.senScaler);
        Assert.Equal(expected, Grid.GetSensibility());
        // 2.5 is the one case inside the range and must log no warning; the others log exactly
        // one.
        bool mended = expected != 2.5f;
        Assert.Equal(mended ? 1 : 0, d.Host.Log.Lines.Count(l => l.Message.Contains("\"sense.conf\"") && l.Level == LogLevel.Warning));

        // A drag of a cell and a half sideways swaps, whatever the file held.
        d.Step(3);
        d.Scene.Manager.LoadGameMode(1);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 1f));
        d.Scene.MainGame.gameSpeed = 0f;
        Glimmerfall.Scene.BoardFixture.Fill(d.Board, "01230123", "12301230");
        d.Step();
        d.Drag(1, 2, 1.55f, 0f);
        Assert.Equal(1, d.Board.TotalSwaps);
    }

    /// <summary>
    /// NaN falls back to full volume and -2 rises to 0; 7 counts as muted and -3 as not.
    /// </summary>
    [Fact]
    public void VolumesAndMutesAreClampedWhenReadAndTheMendedValuesApply()
    {
        using var d = new SceneDriver(preferences: File("\"volume.bgm\":\"NaN\",\"volume.fx\":-2", "\"mute.bgm\":7,\"mute.fx\":-3"));
        var audio = d.Scene.Audio;
        Assert.Equal(1f, audio.BGMVolume);
        Assert.Equal(0f, audio.FXVolume);
        Assert.True(audio.BGMMute);
        Assert.False(audio.FXMute);
        var warnings = d.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        foreach (var key in new[] { "volume.bgm", "volume.fx", "mute.bgm", "mute.fx" })
            Assert.Single(warnings, w => w.Contains($"\"{key}\""));
        // A NaN factor would turn each product with it into NaN, so the sources themselves are
        // checked too.
        Assert.All(audio.sounds, s => Assert.False(float.IsNaN(s.source!.Volume)));
    }
}
