using System.Collections;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;

namespace Glimmerfall.Online.Sharing;

/// <summary>
/// A developer's aid: the key named by <see cref="key"/> saves a picture of the screen as <see cref="filePath"/> in
/// the data folder. The name is a game key (for example "Screenshot", which the desktop binds to F9 and Print
/// Screen) or a character typed on the keyboard (the default, "s"). A picture saved is told to
/// <see cref="saved"/>, for a word on the screen.
/// </summary>
public sealed class Screenshot : Component
{
    public string filePath = "screen.png";
    public string key = "s";

    /// <summary>Hears the file name of each picture saved, so the player can be told.</summary>
    public Action<string>? saved;

    string? parsedFrom;
    Key? gameKey;

    /// <summary>The path of the last picture saved, or null.</summary>
    public string? Saved { get; private set; }

    protected override void Update()
    {
        if (Released()) StartRoutine(Take());
    }

    bool Released()
    {
        var input = World.Input;
        if (!ReferenceEquals(parsedFrom, key))
        {
            parsedFrom = key;
            gameKey = Enum.TryParse<Key>(key, ignoreCase: true, out var named) && !int.TryParse(key, out _) ? named : null;
        }

        if (gameKey is { } k) return input.GetKeyUp(k);
        return key.Length == 1 && input.TypedText.Length > 0 && input.TypedText.Contains(key, StringComparison.OrdinalIgnoreCase);
    }

    IEnumerator Take()
    {
        // The frame is read once it has been drawn.
        yield return WaitForEndOfFrame.Instance;
        var path = World.Services.Folders.Data + "/" + filePath;
        var picture = World.Services.Capture?.Capture();
        if (picture == null) yield break;
        try
        {
            picture.SavePng(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warn($"The screenshot cannot be written to {path}: {e.Message}");
            yield break;
        }

        Saved = path;
        World.Log.Info("Screenshot saved at " + path);
        saved?.Invoke(filePath);
    }
}
