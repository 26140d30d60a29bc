namespace Glimmerfall.AssetGen;

/// <summary>Writes generated files under the assets folder and reports each one.</summary>
internal sealed class AssetWriter(string root)
{
    public int Count { get; private set; }

    public void Write(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Count++;
        Console.WriteLine($"{relativePath,-28} {bytes.Length,9:N0} bytes");
    }
}
