using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Assets;

/// <summary>
/// A scene that the background loader can load by name: the files it needs, read and decoded before it is
/// built, and the code that builds it into the world once they are ready.
/// </summary>
public sealed class SceneRecipe
{
    public SceneRecipe(string name, IReadOnlyList<AssetRequest> assets, Action<World> build)
    {
        Name = name;
        Assets = assets;
        Build = build;
    }

    public string Name { get; }

    public IReadOnlyList<AssetRequest> Assets { get; }

    public Action<World> Build { get; }
}
