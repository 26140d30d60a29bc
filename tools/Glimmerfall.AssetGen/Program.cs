using Glimmerfall.AssetGen;

// Regenerates every asset under the folder given (the repository's assets/), or with "preview FILE"
// writes a picture of the tinted gems over the background for a look.
if (args.Length == 2 && args[0] == "preview")
{
    Preview.Write(args[1]);
    return 0;
}

if (args.Length == 2 && args[0] == "preview-gems")
{
    Preview.WriteGems(args[1]);
    return 0;
}

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Glimmerfall.AssetGen ASSETS_DIR | preview FILE.png");
    return 2;
}

var writer = new AssetWriter(args[0]);
ArtGenerator.WriteAll(writer);
SoundGenerator.WriteAll(writer);
Console.WriteLine($"{writer.Count} files written under {Path.GetFullPath(args[0])}");
return 0;
