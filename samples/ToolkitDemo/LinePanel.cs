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
/// greeting, and the last lines sent and received are shown. Effects set off in one copy are told to the other
/// as lines ("fx Tornado 1.5 -3"), which plays them too; the host passes each guest's lines on to the others.
/// Button Option (or Tab) shows and hides the panel.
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

    readonly List<string> shown = new();
    int greetings;

    /// <summary>Every line shown, oldest first, with "&gt; " for sent and "&lt; " for received.</summary>
    public IReadOnlyList<string> Shown => shown;

    public bool IsHosting => server is { server: not null } && server.Node.ActiveInHierarchy;

    public bool IsJoined => client != null && client.IsConnected();

    public void Host()
    {
        if (server == null) return;
        server.port = port;
        server.Node.SetActive(true);
        bool was = IsHosting;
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
        else World.Log.Info($"Joined {client.ip}:{client.port}.");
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
        if (Out(line)) Show("> " + line);
    }

    protected override void Update()
    {
        if (toggle != null && toggle.Released && panel != null) panel.SetActive(!panel.ActiveSelf);
        if (World.Input.GetKeyDown(Key.Tab) && panel != null) panel.SetActive(!panel.ActiveSelf);
        ReadGuests();
        ReadHost();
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
            for (int n = 0; n < LinesPerFrame && guest.Receive() is { } line; n++)
            {
                Show($"< guest {guest.ID}: {line}");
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
            Show("< " + line);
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
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4 || parts[0] != "fx" || effects == null) return;
        if (!Enum.TryParse<ArenaEffect>(parts[1], ignoreCase: false, out var effect) || !Enum.IsDefined(effect)) return;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) return;
        if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) || !float.IsFinite(z)) return;
        effects.Apply(effect, new Vector3(x, 0f, z));
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Played {effect} at ({x:0.##}, {z:0.##}), told by {from}."));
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
