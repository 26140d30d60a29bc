using System.Globalization;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Toolkit.Controls;
using Glimmerfall.Toolkit.Messaging;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// The line-messaging panel: Host listens for a second copy of the arena, Join connects to one, Send sends a
/// greeting, and the last lines sent and received are shown in words. Effects set off in one copy are told to
/// the other as lines ("fx Tornado 1.5 -3"), which plays them too; the host passes each guest's lines on to the
/// others, and greets each new guest with "welcome N". A copy that joins and is not greeted within a few
/// seconds was not taken in (the host has all the guests it takes, and takes no more until its player presses
/// Host again), and says so. Button Option (or Tab) shows and hides the panel.
/// </summary>
public sealed class LinePanel : Component
{
    const int ShownLines = 8;
    const int LinesPerFrame = 16;

    public NetWorkServer? server;
    public NetWorkClient? client;
    public EffectPanel? effects;
    public TextLabel? status;
    public TextLabel? log;
    public Node? panel;
    public JoyButton? toggle;

    /// <summary>The port to host on and join; 0 hosts on a free port and joins the port this copy hosts on.</summary>
    public int port = 6321;

    /// <summary>Seconds a copy that has joined waits for the host's welcome before it takes itself as refused.</summary>
    public float welcomeSeconds = 3f;

    /// <summary>What the panel says when the host did not take this copy in.</summary>
    public const string RefusedText = "! the host takes no more guests: its player must press Host again";

    readonly List<string> shown = new();
    readonly HashSet<int> welcomed = new();
    int greetings;
    long joinedAt = -1;

    /// <summary>Every line shown, oldest first, with "&gt; " for sent, "&lt; " for received and "! " for trouble.</summary>
    public IReadOnlyList<string> Shown => shown;

    public bool IsHosting => server is { server: not null } && server.Node.ActiveInHierarchy;

    public bool IsJoined => client != null && client.IsConnected();

    public void Host()
    {
        if (server == null) return;
        server.port = port;
        server.Node.SetActive(true);
        bool was = IsHosting;
        // Hosting already, with every place taken once: Host again opens the door anew (and lets the guests go,
        // who may join again).
        if (was && !server.Accepting)
        {
            server.Close();
            welcomed.Clear();
            was = false;
        }

        server.Listen();
        if (!server.Node.ActiveSelf) Show($"! cannot host on port {port}: it is taken");
        else if (!was && IsHosting) World.Log.Info($"Hosting line messages on {server.listenAddress}:{server.LocalPort}.");
        Refresh();
    }

    public void Join()
    {
        if (client == null) return;
        // A second Join keeps the connection: joining again would cost the host one of its few places.
        if (IsJoined)
        {
            Show($"! already joined {client.ip}:{client.port}");
            return;
        }

        client.Disconnect();
        client.port = port != 0 ? port : server?.LocalPort ?? 0;
        client.Connnect();
        if (!IsJoined) Show($"! nobody hosts at {client.ip}:{client.port}");
        else
        {
            joinedAt = Environment.TickCount64;
            World.Log.Info($"Joined {client.ip}:{client.port}.");
        }
        Refresh();
    }

    /// <summary>Sends a greeting to whoever is connected.</summary>
    public void Send()
    {
        var text = $"hello #{++greetings} from the {(IsHosting ? "host" : "guest")}";
        if (Out(text)) Show("> " + text);
        else Show("! not connected: Host or Join first");
    }

    /// <summary>Tells the connected copy about an effect set off here.</summary>
    public void TellEffect(ArenaEffect effect, Vector3 at)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"fx {effect} {at.X:0.##} {at.Z:0.##}");
        if (Out(line)) Show("> " + Readable(line));
    }

    protected override void Update()
    {
        if (toggle != null && toggle.Released && panel != null) panel.SetActive(!panel.ActiveSelf);
        if (World.Input.GetKeyDown(Key.Tab) && panel != null) panel.SetActive(!panel.ActiveSelf);
        ReadGuests();
        ReadHost();
        if (joinedAt >= 0 && IsJoined && Environment.TickCount64 - joinedAt > welcomeSeconds * 1000f)
        {
            // Connected, but only to the host's waiting line: nobody will ever read what this copy sends.
            joinedAt = -1;
            client!.Disconnect();
            Show(RefusedText);
            World.Log.Info($"Join refused by {client.ip}:{client.port}: the host takes no more guests.");
        }

        Refresh();
    }

    bool Out(string line)
    {
        bool sent = false;
        if (IsJoined) sent |= client!.Send(line);
        if (IsHosting && server!.Guests.Count > 0)
        {
            server.Broadcast(line);
            sent = true;
        }

        return sent;
    }

    void ReadGuests()
    {
        if (!IsHosting) return;
        var guests = server!.Guests;
        foreach (var guest in guests)
        {
            if (welcomed.Add(guest.ID))
            {
                guest.Send(string.Create(CultureInfo.InvariantCulture, $"welcome {guest.ID}"));
                if (!IsOwnClient(guest)) Show($"guest {guest.ID} joined");
            }

            for (int n = 0; n < LinesPerFrame && guest.Receive() is { } line; n++)
            {
                Show($"< guest {guest.ID}: {Readable(line)}");
                // Passed on to the other guests, as a room would.
                foreach (var other in guests)
                    if (other != guest)
                        other.Send(line);
                if (!IsOwnClient(guest)) Play(line, $"guest {guest.ID}");
            }
        }
    }

    void ReadHost()
    {
        if (!IsJoined) return;
        for (int n = 0; n < LinesPerFrame && client!.Receive() is { } line; n++)
        {
            if (Welcome(line) is { } id)
            {
                joinedAt = -1;
                Show($"< the host took this copy in as guest {id}");
                continue;
            }

            Show("< " + Readable(line));
            // A host plays what its guests send when it hears them; its own client must not play it again.
            if (!IsHosting) Play(line, "the host");
        }
    }

    /// <summary>True when the guest is this copy's own client, joined to its own server.</summary>
    bool IsOwnClient(NetWorkServer.Guest guest)
    {
        try
        {
            var mine = client?.socket?.Client?.LocalEndPoint;
            return mine != null && Equals(guest.tcp.Client?.RemoteEndPoint, mine);
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Plays an effect line from the other copy, and notes it in the log; anything else is only shown.</summary>
    void Play(string line, string from)
    {
        if (effects == null || Effect(line) is not var (effect, x, z)) return;
        effects.Apply(effect, new Vector3(x, 0f, z));
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Played {effect} at ({x:0.##}, {z:0.##}), told by {from}."));
    }

    /// <summary>The effect an "fx NAME X Z" line tells of, or none when it is no such line.</summary>
    static (ArenaEffect Effect, float X, float Z)? Effect(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4 || parts[0] != "fx") return null;
        if (!Enum.TryParse<ArenaEffect>(parts[1], ignoreCase: false, out var effect) || !Enum.IsDefined(effect)) return null;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) return null;
        if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) || !float.IsFinite(z)) return null;
        return (effect, x, z);
    }

    /// <summary>The number in a host's "welcome N", or none.</summary>
    static int? Welcome(string line) =>
        line.StartsWith("welcome ", StringComparison.Ordinal) &&
        int.TryParse(line.AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            ? id
            : null;

    /// <summary>
    /// A line as the panel shows it: an effect in words ("Tornado at (1.5, -3)"), one the arena cannot read
    /// quoted with a note, and anything else (a greeting) as it came.
    /// </summary>
    internal static string Readable(string line)
    {
        if (Effect(line) is var (effect, x, z))
            return string.Create(CultureInfo.InvariantCulture, $"{Spaced(effect.ToString())} at ({x:0.##}, {z:0.##})");
        if (line.StartsWith("fx", StringComparison.Ordinal)) return $"\"{line}\" (an effect this arena cannot read)";
        return line;
    }

    static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(i > 0 && char.IsUpper(name[i]) ? char.ToLowerInvariant(name[i]) : name[i]);
        }

        return sb.ToString();
    }

    void Show(string line)
    {
        // A long line from the other copy is shortened for the panel.
        shown.Add(line.Length > 90 ? line[..87] + "..." : line);
        if (log == null) return;
        int from = Math.Max(0, shown.Count - ShownLines);
        log.Text = string.Join("\n", shown.Skip(from));
    }

    void Refresh()
    {
        if (status == null) return;
        var parts = new List<string>();
        if (IsHosting)
        {
            int n = server!.Guests.Count;
            parts.Add($"hosting on port {server.LocalPort}, {n} guest{(n == 1 ? "" : "s")}");
        }

        if (IsJoined) parts.Add($"joined {client!.ip}:{client.port}");
        status.Text = parts.Count > 0 ? string.Join("; ", parts) : "not connected";
    }
}
