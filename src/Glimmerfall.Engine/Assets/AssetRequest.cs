namespace Glimmerfall.Engine.Assets;

/// <summary>One file or folder, under the assets folder, that a scene needs before it can be built.</summary>
public sealed record AssetRequest(string Path, AssetKind Kind);
