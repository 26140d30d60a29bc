namespace Glimmerfall.Engine.Assets;

/// <summary>Finds the game's assets folder: beside the program, or in a source checkout above it.</summary>
public static class AssetLocator
{
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Frames"))) return candidate;
        }

        return beside;
    }
}
