namespace Glimmerfall.Desktop;

/// <summary>How the desktop host opens its window and where it keeps its files. The defaults are the game's.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Glimmerfall";

    /// <summary>The assets folder; null finds it beside the program or in a source checkout.</summary>
    public string? AssetsPath { get; init; }

    /// <summary>The preferences file; null is the user's standard one.</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>The folder for the files the game keeps (replays, screenshots, local leaderboards); null is the user's data folder.</summary>
    public string? DataPath { get; init; }

    /// <summary>The window comes back at the size, place and full-screen state it had when it last closed.</summary>
    public bool RememberWindow { get; init; } = true;

    /// <summary>True starts full screen, false in a window; null takes the state the window was left in.</summary>
    public bool? FullScreen { get; init; }

    /// <summary>
    /// Pixels to move the window right and down from where it would open (its remembered place, or the middle of
    /// the monitor), kept on the monitor: a second copy of a program opens beside the first, not over it.
    /// </summary>
    public (int X, int Y) WindowShift { get; init; }

    /// <summary>The log file; null is glimmerfall.log in the user's state folder.</summary>
    public string? LogPath { get; init; }

    /// <summary>
    /// True opens the window with the library's built-in font and leaves the game's font to the background
    /// loader of the loading screen, which hands it over as soon as it is read; false reads it at once, and a
    /// missing font stops the host from opening.
    /// </summary>
    public bool FontInBackground { get; init; }

    /// <summary>The game's cache folder (the picture of a share); null is the user's standard one.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>The file that keeps the sign-in to the games service; null is the user's standard one.</summary>
    public string? CredentialsPath { get; init; }

    /// <summary>False keeps the audio device closed and plays nothing (voices still keep time).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// Upper bound on frames per second, on top of vsync, for machines whose driver ignores vsync;
    /// null uses the monitor's refresh rate, 0 removes the bound.
    /// </summary>
    public int? FrameRateCap { get; init; }

    /// <summary>Waits for the display's refresh before showing a frame; off for measuring uncapped frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Edge smoothing; Auto takes the player's stored choice, else multisampling unless the renderer is software.</summary>
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Auto;

    /// <summary>Picture filtering; Auto takes the player's stored choice, else trilinear, mipmapped under a software renderer.</summary>
    public TextureFiltering Filtering { get; init; } = TextureFiltering.Auto;
}
