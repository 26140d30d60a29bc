using Glimmerfall.WinResources;

// Gives a Windows program its icon and version information, which the SDK writes only when it builds on Windows.
//   write EXE ICO VERSION PRODUCT_VERSION   replaces the program's icons and version block, keeping its other resources
//   show EXE                                prints what the program's resources say, as the release command checks them
try
{
    if (args.Length == 5 && args[0] == "write")
    {
        var exe = args[1];
        var icons = IcoFile.Read(File.ReadAllBytes(args[2]));
        var version = VersionInfo.ForProgram(args[3], args[4], Path.GetFileName(exe));
        var pe = PeImage.Read(File.ReadAllBytes(exe));
        var table = pe.Resources();
        table.SetIcons(icons);
        table.Set(ResourceTable.Version, 1, version.Encode());
        File.WriteAllBytes(exe, pe.WithResources(table));
        Console.WriteLine($"{exe}: {icons.Count} icons, version {args[3]} ({args[4]})");
        return 0;
    }

    if (args.Length == 2 && args[0] == "show")
    {
        var table = PeImage.Read(File.ReadAllBytes(args[1])).Resources();
        foreach (var size in table.IconSizes()) Console.WriteLine($"icon {size}x{size}");
        if (table.Find(ResourceTable.Version) is { } block)
            foreach (var (key, value) in VersionInfo.Strings(block))
                Console.WriteLine($"{key}={value}");
        return 0;
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine($"Glimmerfall.WinResources: {e.Message}");
    return 1;
}

Console.Error.WriteLine("usage: Glimmerfall.WinResources write EXE ICO VERSION PRODUCT_VERSION | show EXE");
return 2;
