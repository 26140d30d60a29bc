using Glimmerfall.Store;

namespace Glimmerfall.Service.Versus;

/// <summary>A player waiting on another instance, as the shared queue in Redis holds them.</summary>
internal sealed record RemoteTicket(string Instance, long Session, StoredPlayer Player, int Rating, float Sensitivity);
