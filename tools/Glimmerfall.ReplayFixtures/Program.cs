using Glimmerfall.Replay;
using Glimmerfall.Tests.Replay;

// Records the tests' stored replays again, into the source tree (or the folder given), for when the rules have
// changed on purpose and the old replays no longer play to their recorded end.
string folder = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), ReplayFixtures.SourceFolder);
Directory.CreateDirectory(folder);
foreach (var name in ReplayFixtures.Names)
{
    var replay = ReplayFixtures.Record(name);
    var path = Path.Combine(folder, name + ReplayStore.Extension);
    File.WriteAllBytes(path, ReplayFile.Encode(replay));
    Console.WriteLine($"{path}: {replay.Title}, {replay.Frames.Count} frames, {replay.Duration:0.0} s");
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Glimmerfall.sln")))
            return dir.FullName;
    throw new DirectoryNotFoundException("Run from inside the source tree, or name the folder to write to.");
}
