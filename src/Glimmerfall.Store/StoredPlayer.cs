namespace Glimmerfall.Store;

/// <summary>A player as the store knows one: its id and the name it signed in with.</summary>
public sealed record StoredPlayer(long Id, string Name);
