/*
 * Checks how CommandLine.Parse turns arguments into an action, a window mode and an error text,
 * and how HostOptions turns the result into the host's file paths. Refused lines are compared with
 * their exact message, so rewording one means changing its row here. The tests open no window.
 */
using Xunit;

namespace Glimmerfall.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row gives the arguments, the action, the window mode (null when no switch chose one)
    /// and the error, empty when the line is accepted. Repeating a switch is fine, but
    /// contradicting it is an error, and an unknown option wins even after --help.
    /// </summary>
    public static TheoryData<string[], CommandAction, bool?, string> Lines() => new()
    {
        { [], CommandAction.Play, null, "" },
        { ["--windowed"], CommandAction.Play, false, "" },
        { ["--fullscreen"], CommandAction.Play, true, "" },
        { ["--fullscreen", "--fullscreen"], CommandAction.Play, true, "" },
        { ["-psn_0_1234567"], CommandAction.Play, null, "" },
        { ["--version", "--fullscreen"], CommandAction.Version, true, "" },
        { ["--fullscreen", "--help"], CommandAction.Help, true, "" },
        { ["-h"], CommandAction.Help, null, "" },
        { ["--windowed", "--fullscreen"], CommandAction.Error, null, "--windowed and --fullscreen cannot be given together." },
        { ["--data-dir"], CommandAction.Error, null, "--data-dir needs a folder: --data-dir DIR." },
        { ["--data-dir="], CommandAction.Error, null, "--data-dir needs a folder: --data-dir DIR." },
        { ["--data-dir", ""], CommandAction.Error, null, "--data-dir needs a folder: --data-dir DIR." },
        { ["--speed", "2"], CommandAction.Error, null, "Unknown option: --speed" },
        { ["-x"], CommandAction.Error, null, "Unknown option: -x" },
        { ["level5"], CommandAction.Error, null, "Unexpected argument: level5" },
        { ["--help", "--nope"], CommandAction.Error, null, "Unknown option: --nope" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_command_line_is_read_or_refused_with_the_reason(string[] args, CommandAction action, bool? fullScreen, string error)
    {
        var line = CommandLine.Parse(args);
        Assert.Equal(action, line.Action);
        Assert.Equal(error, line.Error);
        // The window mode is compared for Play alone; on other rows the third value is not
        // checked.
        if (action == CommandAction.Play) Assert.Equal(fullScreen, line.FullScreen);
    }

    [Theory]
    [InlineData("--data-dir", "portable")]
    [InlineData("--data-dir=portable", null)]
    public void A_data_folder_keeps_every_file_of_the_game_and_is_made_absolute(string first, string? second)
    {
        // A null second argument stands for the form with an equals sign, where option and folder
        // arrive as one argument.
        var line = CommandLine.Parse(second == null ? [first] : [first, second]);
        // A relative folder is resolved against the current directory, so both spellings must give
        // the same absolute path.
        var dir = Path.Combine(Environment.CurrentDirectory, "portable");
        Assert.Equal(dir, line.DataDir);
        var options = line.HostOptions(null);
        Assert.Equal(Path.Combine(dir, "preferences.json"), options.PreferencesPath);
        Assert.Equal(Path.Combine(dir, "games-token.json"), options.CredentialsPath);
        Assert.Equal(Path.Combine(dir, "glimmerfall.log"), options.LogPath);
        Assert.Equal(dir, options.DataPath);
        Assert.Equal(Path.Combine(dir, "cache"), options.CacheFolder);
    }

    [Fact]
    public void Without_a_data_folder_the_user_s_folders_are_kept()
    {
        var options = CommandLine.Parse(["--fullscreen"]).HostOptions("/somewhere/assets");
        // Without --data-dir each of these paths stays null, while the assets folder comes from
        // the argument of HostOptions and not from the command line.
        Assert.Null(options.PreferencesPath);
        Assert.Null(options.CredentialsPath);
        Assert.Null(options.LogPath);
        Assert.Null(options.DataPath);
        Assert.Null(options.CacheFolder);
        Assert.Equal("/somewhere/assets", options.AssetsPath);
        Assert.True(options.FullScreen);
    }
}
