using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;
using Glimmerfall.ToolkitDemo;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// Two copies of the arena on one machine, on a port given on the command line: the built program in a window
/// of its own hosts, as its player makes it host, and a second arena here joins it; each effect set off in one
/// plays in the other.
/// </summary>
public sealed class ArenaTwoCopiesTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    readonly TestFolder folder = new();
    readonly X11 x11 = X11.Shared;

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("", 6321, "127.0.0.1", "127.0.0.1", null)]
    [InlineData("--port 7000 --peer localhost --listen 0.0.0.0", 7000, "localhost", "0.0.0.0", null)]
    [InlineData("--port 0", 0, "127.0.0.1", "127.0.0.1", null)]
    [InlineData("--port 65536", 0, "", "", "--port needs a number from 0 to 65535, not \"65536\"")]
    [InlineData("--port -1", 0, "", "", "--port needs a number from 0 to 65535, not \"-1\"")]
    [InlineData("--port", 0, "", "", "--port needs a value; " + ArenaOptions.Usage)]
    [InlineData("--peer a%b", 0, "", "", "--peer needs a host name or an IP address, not \"a%b\"")]
    [InlineData("--listen ::1", 0, "", "", "--listen needs an IPv4 address such as 127.0.0.1 or 0.0.0.0, not \"::1\"")]
    [InlineData("--host", 0, "", "", "unknown option \"--host\"; " + ArenaOptions.Usage)]
    public void The_command_line_sets_the_port_and_the_addresses_and_refuses_what_it_cannot_use(
        string line, int port, string peer, string listen, string? error)
    {
        var options = ArenaOptions.FromArguments(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var why);
        if (error != null)
        {
            Assert.Null(options);
            Assert.Equal(error, why);
            return;
        }

        Assert.NotNull(options);
        Assert.Equal((port, peer, listen), (options!.Port, options.PeerAddress, options.ListenAddress));
    }

    [Fact]
    public void A_wrong_command_line_stops_the_program_with_one_line_and_code_1()
    {
        using var run = new ChildProgram("ToolkitDemo.dll", Environment(), "--port", "many");
        Assert.True(run.WaitForExit(Patience), "the program did not stop");
        var (stdout, stderr) = run.Output();
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("The arena cannot start: --port needs a number from 0 to 65535, not \"many\"\n", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Two_copies_on_a_port_of_their_own_tell_each_other_their_effects()
    {
        int port = FreePort();
        using var here = new HeadlessHost(width: 1280, height: 720);
        Arena arena = null!;
        here.Load(w => arena = ArenaScene.Build(w, new ArenaOptions { Port = port }));
        here.StepSeconds(1f);

        using var other = new ChildProgram("ToolkitDemo.dll", Environment(), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ulong window = 0;
        var clock = Stopwatch.StartNew();
        while (window == 0 && !other.HasExited && clock.Elapsed < Patience)
        {
            Thread.Sleep(100);
            window = x11.FindWindow(Glimmerfall.ToolkitDemo.Program.Title);
        }

        Assert.True(window != 0, "no window appeared: " + other.Output().Stderr);
        try
        {
            // The other copy's player opens the panel with Tab and clicks Host; its layout is this arena's. Each
            // step waits until the other copy shows that it has seen the one before: its effect buttons drawn
            // (it has loaded and reads its input), the panel open, the Host button darkened under the held button.
            // The window may still be placed after it appears: its place is read each time.
            (int X, int Y) At(Component control, float across)
            {
                var g = x11.Geometry(window);
                var r = control.Node.GetComponent<RectTransform>()!.ScreenRect;
                return (g.X + (int)(r.x + r.width * across), g.Y + (int)(here.World.Screen.Height - r.center.Y));
            }

            bool Shows(Component control, Color colour, int within)
            {
                var c = Colour(control);
                return Math.Abs(c.R - colour.r * 255f) <= within && Math.Abs(c.G - colour.g * 255f) <= within &&
                       Math.Abs(c.B - colour.b * 255f) <= within;
            }

            // Left of the caption, where a button shows its own colour.
            (int R, int G, int B) Colour(Component control)
            {
                var (x, y) = At(control, 0.15f);
                return x11.ColourAt(x, y);
            }

            string Seen(Component control) => $"{Colour(control)} at {At(control, 0.15f)} in the window at {x11.Geometry(window)}";

            var explosion = arena.EffectButtons[0];
            var explosionColour = explosion.Node.GetComponent<Image>()!.Color;
            Assert.True(Until(() => Shows(explosion, explosionColour, 30)), $"the other copy draws no effect buttons: {Seen(explosion)}; its log: " + string.Join(" | ", OtherLog()));
            x11.Focus(window);
            var g = x11.Geometry(window);
            x11.MovePointer(g.X + 10, g.Y + 10);
            Press("Tab");
            var hostButton = arena.HostButton;
            var hostColour = hostButton.Node.GetComponent<Image>()!.Color;
            Assert.True(Until(() => Shows(hostButton, hostColour, 30)), $"the other copy's panel did not open: {Seen(hostButton)}");
            var shown = Colour(hostButton);
            var pressed = new Color(shown.R / 255f * hostButton.PressedColor.r, shown.G / 255f * hostButton.PressedColor.g,
                shown.B / 255f * hostButton.PressedColor.b, 1f);
            // A press lands wherever the window stood when it was made: on a busy display the window can still be
            // placed after it first shows, and a press beside it is no press of its button. So the pointer goes
            // to the button where it is now, up to three times.
            bool seen = false;
            for (int attempt = 0; attempt < 3 && !seen; attempt++)
            {
                var (cx, cy) = At(hostButton, 0.5f);
                x11.MovePointer(cx, cy);
                x11.Button(true);
                seen = Until(() => Shows(hostButton, pressed, 12), within: TimeSpan.FromSeconds(20));
                if (!seen) x11.Button(false);
            }

            Assert.True(seen, $"the other copy did not see the press: {shown} then {Colour(hostButton)} at {At(hostButton, 0.5f)}");
            x11.Button(false);
            bool hosting() => OtherLog().Any(l => l.Contains($"Hosting line messages on 127.0.0.1:{port}."));
            Assert.True(Until(hosting), "the other copy does not host: " + string.Join(" | ", OtherLog()));

            // This copy joins it through its own panel.
            here.PressKey(Key.Tab);
            here.Step(2);
            here.Click(arena.JoinButton.Node.GetComponent<RectTransform>()!.ScreenRect.center);
            here.Step(2);
            Assert.True(arena.Lines.IsJoined);
            Assert.True(Until(() => arena.Lines.Shown.Any(l => l.StartsWith("< the host took this copy in as guest ")), here),
                "the other copy did not take this one in: " + string.Join(" | ", arena.Lines.Shown));

            // A tornado set off here whirls there too.
            here.PressKey(Key.Digit3);
            here.Step();
            Assert.True(Until(() => OtherLog().Any(l => l.Contains("Played Tornado at (") && l.EndsWith("told by guest 0."))),
                "the other copy did not play the tornado: " + string.Join(" | ", OtherLog()));

            // An explosion set off there, by its key, blows up here.
            x11.MovePointer(g.X + 640, g.Y + 300);
            Press("1");
            Assert.True(Until(() => arena.EffectPanel.Last is { Effect: ArenaEffect.Explosion }, here));
            Assert.Contains(here.Log.Lines, l => l.Message.StartsWith("Played Explosion at (") && l.Message.EndsWith("told by the host."));
            Assert.Contains(arena.Lines.Shown, l => l.StartsWith("< Explosion at ("));

            // The other copy closes: this one no longer says it is joined.
            x11.RequestClose(window);
            Assert.True(other.WaitForExit(Patience), "the other copy did not close");
            Assert.Equal(0, other.ExitCode);
            Assert.True(Until(() => !arena.Lines.IsJoined, here));
            Assert.DoesNotContain(OtherLog(), l => l.Contains("[Error]"));
        }
        finally
        {
            // A step that failed with the button held must not leave it held for the tests after this one.
            x11.Button(false);
            x11.FocusFollowsPointer();
        }
    }

    void Press(string keysym)
    {
        x11.Key(keysym, true);
        Thread.Sleep(120);
        x11.Key(keysym, false);
    }

    /// <summary>Waits for a condition on a generous deadline, running this copy's frames meanwhile if it is given.</summary>
    static bool Until(Func<bool> condition, HeadlessHost? host = null, TimeSpan? within = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (within ?? Patience))
        {
            if (condition()) return true;
            host?.Step();
            Thread.Sleep(host != null ? 5 : 50);
        }

        return condition();
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    Dictionary<string, string?> Environment() => new()
    {
        ["XDG_CONFIG_HOME"] = Path.Combine(folder.Path, "config"),
        ["XDG_STATE_HOME"] = Path.Combine(folder.Path, "state"),
        ["XDG_DATA_HOME"] = Path.Combine(folder.Path, "data"),
        ["XDG_CACHE_HOME"] = Path.Combine(folder.Path, "cache"),
    };

    string[] OtherLog()
    {
        var path = Path.Combine(folder.Path, "state", "glimmerfall", "toolkit-arena.log");
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
        }
        catch (IOException)
        {
            return Array.Empty<string>();
        }
    }
}
