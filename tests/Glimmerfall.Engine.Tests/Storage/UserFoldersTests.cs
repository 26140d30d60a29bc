/*
 * Checks where the engine puts its data and cache folders. The Linux cases set one XDG variable,
 * ask UserFolders for the matching folder and compare it with the expected path or the fallback
 * under the home folder. A separate test covers a folder named for another program and the
 * temporary folder pairs.
 */
using Glimmerfall.Engine.Storage;
using Xunit;

namespace Glimmerfall.Engine.Tests.Storage;

public class UserFoldersTests
{
    static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public static IEnumerable<object?[]> Cases() => new[]
    {
        // variable, its value, the folder expected (null: the fallback under the home folder)
        new object?[] { "XDG_DATA_HOME", "/tmp/xdg-data", "/tmp/xdg-data/glimmerfall" },
        new object?[] { "XDG_DATA_HOME", "relative/data", null },
        new object?[] { "XDG_DATA_HOME", "", null },
        new object?[] { "XDG_CACHE_HOME", "/tmp/xdg-cache", "/tmp/xdg-cache/glimmerfall" },
        new object?[] { "XDG_CACHE_HOME", null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_data_and_cache_folders_follow_the_XDG_variables_on_Linux(string variable, string? value, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables belong to the whole process, so the old value is put back even
        // when the assertion fails.
        var kept = Environment.GetEnvironmentVariable(variable);
        try
        {
            // A null value removes the variable, which gives the unset case.
            Environment.SetEnvironmentVariable(variable, value);
            bool data = variable == "XDG_DATA_HOME";
            var folder = data ? UserFolders.Data() : UserFolders.Cache();
            var fallback = data ? Path.Combine(Home, ".local", "share", "glimmerfall") : Path.Combine(Home, ".cache", "glimmerfall");
            Assert.Equal(expected ?? fallback, folder);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, kept);
        }
    }

    [Fact]
    public void Another_program_gets_its_own_folder_and_temporary_folders_are_made_when_asked_for()
    {
        Assert.EndsWith("glimmerfall-service", UserFolders.Data("glimmerfall-service"));
        var folders = AppFolders.Temporary();
        Assert.True(Directory.Exists(folders.Data));
        Assert.True(Directory.Exists(folders.Cache));
        Assert.NotEqual(folders.Data, folders.Cache);
        // Each call makes a new pair, so two users of temporary folders do not share data.
        Assert.NotEqual(folders.Data, AppFolders.Temporary().Data);
    }
}
