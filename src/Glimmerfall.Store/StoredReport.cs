namespace Glimmerfall.Store;

/// <summary>A form report as it was received: its fields in their order, and when it came.</summary>
public sealed record StoredReport(long Id, DateTimeOffset ReceivedAt, IReadOnlyList<KeyValuePair<string, string>> Fields);
