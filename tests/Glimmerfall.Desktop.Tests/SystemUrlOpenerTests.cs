/*
 * Runs the system openers under a PATH that points at the test's own folder, which decides whether
 * an opener is found. PATH belongs to the whole process, so Dispose restores the value read at
 * construction.
 */
using Xunit;

namespace Glimmerfall.Desktop.Tests;

public sealed class SystemUrlOpenerTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly string? path = Environment.GetEnvironmentVariable("PATH");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", path);
        folder.Dispose();
    }

    [Fact]
    public void The_address_reaches_the_system_opener_as_one_argument_untouched()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A stand-in for the system's opener that writes down the arguments it was given, one a line.
        var record = Path.Combine(folder.Path, "args.txt");
        var opener = Path.Combine(folder.Path, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", folder.Path + ":" + path);

        // A shell would split this at the space and the semicolon and run $(id); passed whole, it
        // fills exactly one line of the record.
        const string url = "https://example.org/a b?x=1;touch /tmp/nope&y=$(id)";
        Assert.True(new SystemUrlOpener().Open(url));
        // The script may still be running when Open returns, so poll for up to about two seconds.
        // Its redirection creates the file before any line is written, hence the extra 50 ms.
        for (int i = 0; i < 100 && !File.Exists(record); i++) Thread.Sleep(20);
        Thread.Sleep(50);
        Assert.Equal(new[] { url }, File.ReadAllLines(record));
    }

    [Fact]
    public void Without_a_system_opener_a_folder_is_not_shown_and_nothing_throws()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A PATH on which no opener program can be found, as on a bare machine.
        Environment.SetEnvironmentVariable("PATH", folder.Path);
        Assert.False(new SystemFolderOpener().OpenFolder(folder.Path));
        Assert.False(new SystemFolderOpener().OpenFolder(Path.Combine(folder.Path, "missing")));
    }
}
