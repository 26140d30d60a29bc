using System.Runtime.InteropServices;
using Glimmerfall.Desktop;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// Opens the toolkit's arena in a landscape window. Exit code 0 after the window is closed, 1 when it cannot run
/// or its command line is wrong (see <see cref="ArenaOptions.FromArguments"/>).
/// </summary>
public static class Program
{
    public const string Title = "Glimmerfall Toolkit Arena";

    [STAThread]
    public static int Main(string[] args)
    {
        var arena = ArenaOptions.FromArguments(args, out var error);
        if (arena == null)
        {
            Console.Error.WriteLine($"The arena cannot start: {error}");
            return 1;
        }

        // Each copy running on this account holds a place of its own; the second opens beside the first.
        using var place = CopyPlace.Take(UserFolders.State());
        RaylibHost host;
        try
        {
            host = new RaylibHost(Options(shift: place.Number * CopyPlace.Step));
            host.Load(world => ArenaScene.Build(world, arena));
        }
        catch (Exception e) when (e is InvalidOperationException or ResourceException)
        {
            Console.Error.WriteLine($"The arena cannot start: {e.Message}");
            return 1;
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c =>
        {
            c.Cancel = true;
            host.RequestClose();
        });
        using (host) host.Run();
        return 0;
    }

    /// <summary>The arena's window: landscape, with its own log and settings beside the game's.</summary>
    public static RaylibHostOptions Options(string? folder = null, int shift = 0) => new()
    {
        WindowShift = (shift, shift),
        Width = 1280,
        Height = 720,
        Title = Title,
        LogPath = Path.Combine(folder ?? UserFolders.State(), "toolkit-arena.log"),
        PreferencesPath = Path.Combine(folder ?? UserFolders.Config(), "toolkit-arena.json"),
        DataPath = Path.Combine(folder ?? UserFolders.Data(), "toolkit-arena"),
        Audio = false,
    };
}
