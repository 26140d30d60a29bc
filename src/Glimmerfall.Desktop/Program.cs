using System.Runtime.InteropServices;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Scene;

namespace Glimmerfall.Desktop;

/// <summary>
/// Starts the game in a window. Exit code 0 after the window is closed (or after --help and --version), 1 when the
/// game cannot run, 2 for a command line it does not understand.
/// </summary>
public static class Program
{
    /// <summary>Names another assets folder; for tests, which start the program against a damaged copy.</summary>
    public const string AssetsVariable = "GLIMMERFALL_ASSETS";

    [STAThread]
    public static int Main(string[] args)
    {
        var command = CommandLine.Parse(args);
        if (command.Action != CommandAction.Play) ParentConsole.Attach();
        switch (command.Action)
        {
            case CommandAction.Help:
                Console.Out.Write(CommandLine.Usage);
                return 0;
            case CommandAction.Version:
                Console.Out.WriteLine(CommandLine.VersionLine);
                return 0;
            case CommandAction.Error:
                Console.Error.WriteLine($"glimmerfall: {command.Error}");
                Console.Error.WriteLine("Try 'glimmerfall --help' for the options.");
                return CommandLine.UsageExitCode;
        }

        var options = command.HostOptions(Environment.GetEnvironmentVariable(AssetsVariable));
        if (command.DataDir != null)
        {
            try
            {
                Directory.CreateDirectory(command.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Glimmerfall cannot start: The data folder {command.DataDir} cannot be made: {e.Message}");
                return 1;
            }
        }

        return Play(options);
    }

    static int Play(RaylibHostOptions options)
    {
        RaylibHost? host = null;
        bool failed = false;
        NativeLog.WindowFailed = reason =>
        {
            Console.Error.WriteLine($"Glimmerfall cannot start: The window cannot be opened ({reason})");
            Environment.Exit(1);
        };
        try
        {
            host = new RaylibHost(options);
            // A file the game cannot do without stops start-up on the loading screen, which says which; the
            // terminal hears it too, and closing the window then ends the program with code 1.
            host.World.Scenes.Failed += message =>
            {
                failed = true;
                Console.Error.WriteLine($"Glimmerfall cannot start: {message}");
            };
            host.Load(world => LoadingScene.Build(world, host.GameServices));
            StartUpTime.LogWhenMenuShows(host);
        }
        catch (Exception e)
        {
            return Fail("Glimmerfall cannot start", e, host?.Log ?? new FileLog(options.LogPath ?? RaylibHost.DefaultLogPath()), host);
        }

        // A terminal's Ctrl+C or the system's shutdown closes the window the way its close button does.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOn(host));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOn(host));
        try
        {
            host.Run();
        }
        catch (Exception e)
        {
            return Fail("Glimmerfall stopped", e, host.Log, host);
        }

        try
        {
            host.Dispose();
        }
        catch (Exception e)
        {
            return Fail("Glimmerfall did not close cleanly", e, host.Log, null);
        }

        return failed ? 1 : 0;
    }

    static Action<PosixSignalContext> CloseOn(RaylibHost host) => context =>
    {
        context.Cancel = true;
        host.RequestClose();
    };

    /// <summary>One line on the terminal; the details, with the stack, go to the log.</summary>
    static int Fail(string what, Exception e, ILog log, RaylibHost? host)
    {
        var message = e is ResourceException or InvalidOperationException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        Console.Error.WriteLine($"{what}: {message}");
        log.Error($"{what}: {e}");
        try
        {
            host?.Dispose();
        }
        catch (Exception)
        {
            // Already failing; the first error is the one that matters.
        }

        return 1;
    }
}
