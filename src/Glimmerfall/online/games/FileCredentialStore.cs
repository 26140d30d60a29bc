using System.Text.Json;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Protocol;

namespace Glimmerfall.Online.Games;

/// <summary>
/// The player's token in a file of its own beside the preferences, readable by this user alone (mode 0600 where
/// the system has modes), written whole to a temporary file and renamed over the old one. The preferences file
/// never holds the token, so sharing or attaching it gives nothing away. A file that cannot be read counts as
/// no sign-in, with one line in the log.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    /// <summary>The largest sign-in file that is read; the game writes some two hundred bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    readonly string path;
    readonly ILog log;

    public FileCredentialStore(string path, ILog log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>"games-token.json" in the user's configuration folder.</summary>
    public static string DefaultPath() => Path.Combine(UserFolders.Config(), "games-token.json");

    public GamesCredentials? Load(string service)
    {
        try
        {
            byte[]? bytes;
            try
            {
                bytes = SmallFile.Read(path, MaxBytes);
            }
            catch (InvalidDataException e)
            {
                log.Warn($"The sign-in kept in {path} is not a regular file of at most {MaxBytes} bytes ({e.Message}); " +
                         "signing in again will replace it.");
                return null;
            }

            if (bytes == null) return null;
            var kept = JsonSerializer.Deserialize<Kept>(bytes);
            if (kept == null || kept.service != service || string.IsNullOrEmpty(kept.token) || string.IsNullOrEmpty(kept.name)) return null;
            return new GamesCredentials(kept.playerId, kept.name, kept.token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warn($"The sign-in kept in {path} cannot be read; signing in again will replace it: {e.Message}");
            return null;
        }
    }

    public void Save(string service, GamesCredentials credentials)
    {
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, options))
                JsonSerializer.Serialize(stream, new Kept
                {
                    service = service,
                    playerId = credentials.PlayerId,
                    name = credentials.Name,
                    token = credentials.Token,
                });
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The sign-in cannot be kept in {path}; it lasts until the game closes: {e.Message}");
        }
    }

    public void Forget()
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The sign-in kept in {path} cannot be removed: {e.Message}");
        }
    }

    sealed class Kept
    {
        public string service { get; set; } = "";
        public long playerId { get; set; }
        public string name { get; set; } = "";
        public string token { get; set; } = "";
    }
}
