using Glimmerfall.Store;

namespace Glimmerfall.Service.Versus;

/// <summary>A seat whose player's channel is on another instance: what goes to them is published to that instance.</summary>
internal sealed class RemoteLink(VersusScaleOut bus, string instance, long session, StoredPlayer player) : ISeatLink
{
    public string Instance { get; } = instance;

    public long Session { get; } = session;

    public StoredPlayer Player { get; } = player;

    public MatchRoom? Room { get; set; }

    public int Side { get; set; }

    public bool Closed { get; private set; }

    public void Send(byte[] message) => bus.ToSession(Instance, Session, message);

    public void Drop(string reason)
    {
        Closed = true;
        bus.DropSession(Instance, Session, reason);
    }

    public bool Is(string instance, long session) => Instance == instance && Session == session;
}
