using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Shell;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Online.Games;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Glimmerfall.Store;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Glimmerfall.Desktop;

/// <summary>
/// Runs the world in a desktop window: opens the window, lends the world the file store, the log, the audio
/// device and the font's metrics, and each frame samples the mouse, touches and keys, steps the world and draws
/// what it collected. Every call must come from the thread that made the host, which owns the window.
/// </summary>
public sealed class RaylibHost : Host, IScreenCapture
{
    /// <summary>The interface's font, under the assets folder.</summary>
    public const string FontFile = Resources.InterfaceFont;

    const string IconFile = "ui/icon.png";

    readonly RaylibHostOptions options;
    readonly GraphicsQuality quality = null!;
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    readonly RaylibInput input = new();
    readonly FontFace? font;
    readonly FrameRenderer? renderer;
    readonly SceneRenderer? sceneRenderer;
    readonly SceneDrawList scene = new();
    readonly Action drawScene;
    readonly IAudioBackend audio = null!;
    bool windowOpen;
    volatile bool closeRequested;
    bool drewThisFrame;
    bool closed;
    (int Width, int Height) windowedSize;
    WindowPlacement? placement;
    bool fullScreenAtStart;

    /// <exception cref="ResourceException">The font is missing or unreadable (unless it is left to the background loader).</exception>
    /// <exception cref="InvalidOperationException">The window cannot be opened (no display).</exception>
    public RaylibHost(RaylibHostOptions? options = null)
    {
        this.options = options ?? new RaylibHostOptions();
        drawScene = () => sceneRenderer?.Draw(scene, World.Screen.Width, World.Screen.Height);
        Log = new FileLog(this.options.LogPath ?? DefaultLogPath());
        NativeLog.Attach(Log);
        try
        {
            // The player's stored choices of smoothing are read before the window, which multisampling needs.
            Preferences = new FilePreferenceStore(this.options.PreferencesPath ?? FilePreferenceStore.DefaultPath(), Log);
            quality = GraphicsQuality.Before(this.options.Antialiasing, this.options.Filtering, Preferences);
            OpenWindow();
            input.Attach(ClickLatch.Open(Log));
            var resources = new Resources(this.options.AssetsPath ?? AssetLocator.Find());
            font = this.options.FontInBackground ? FontFace.BuiltIn(quality) : FontFace.Load(resources.LoadFontPath(FontFile), quality);
            var measurer = new RaylibTextMeasurer(font);
            renderer = new FrameRenderer(font, measurer, Log, quality);
            sceneRenderer = new SceneRenderer(Log);
            SetIcon(resources);
            if (this.options.RememberWindow)
            {
                placement = new WindowPlacement(Preferences);
                // Full screen comes with the first frame, once the window has taken its remembered size.
                fullScreenAtStart = placement.Restore();
            }

            // The command line's choice wins over the remembered one, for this run and, once played, the next.
            if (this.options.FullScreen is { } fullScreen) fullScreenAtStart = fullScreen;
            if (this.options.WindowShift != (0, 0)) WindowPlacement.Shift(this.options.WindowShift.X, this.options.WindowShift.Y);

            audio = this.options.Audio ? RaylibAudioBackend.Create(Log) : new SilentAudioBackend();
            var folders = new AppFolders(this.options.DataPath ?? UserFolders.Data(), this.options.CacheFolder ?? UserFolders.Cache());
            var log = Log;
            CreateWorld(new WorldServices
            {
                Preferences = Preferences,
                Resources = resources,
                Random = new RandomSource(),
                Log = Log,
                Audio = audio,
                Text = measurer,
                UrlOpener = new SystemUrlOpener(),
                Uploader = new RaylibAssetUploader(renderer, font, () => audio, Log),
                FolderOpener = new SystemFolderOpener(),
                Clipboard = new RaylibClipboard(),
                Capture = this,
                Folders = folders,
            }, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            GameServices = new GameServices
            {
                Credentials = new FileCredentialStore(this.options.CredentialsPath ?? FileCredentialStore.DefaultPath(), Log),
                LocalGames = () => LocalGamesBackend.InFolder(folders.Data, GPGSIds.All, log),
            };
        }
        catch
        {
            Close();
            throw;
        }
    }

    public FileLog Log { get; }

    /// <summary>What the program lends the game: the sign-in kept in its own file, and this machine's leaderboards in the data folder.</summary>
    public GameServices GameServices { get; } = null!;

    public FilePreferenceStore Preferences { get; } = null!;

    /// <summary>The sound output: the audio device, or silence where there is none.</summary>
    public IAudioBackend Audio => audio;

    /// <summary>Textures uploaded to the graphics card so far.</summary>
    public int TextureCount => renderer?.UploadedCount ?? 0;

    /// <summary>What the last frame drew of the 3D scene; empty without a perspective camera.</summary>
    public SceneDrawList Scene => scene;

    /// <summary>True while text is drawn in the library's built-in font, before the game's own font has come.</summary>
    public bool UsesBuiltInFont => font?.IsBuiltIn ?? true;

    /// <summary>Hears what each frame draws (the frame benchmark records one frame for its bare twin).</summary>
    internal IFrameRecorder? Recorder
    {
        get => renderer?.Recorder;
        set
        {
            if (renderer != null) renderer.Recorder = value;
        }
    }

    /// <summary>The antialiasing the window was opened with.</summary>
    public Antialiasing Antialiasing => quality.Antialiasing;

    /// <summary>The filtering pictures are drawn with.</summary>
    public TextureFiltering Filtering => quality.Filtering;

    /// <summary>The renderer the window got, as the graphics driver names it, or null when unknown.</summary>
    public string? Renderer => quality.Renderer;

    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The log file when no other is given: glimmerfall.log in the user's state folder.</summary>
    public static string DefaultLogPath() => Path.Combine(UserFolders.State(), "glimmerfall.log");

    /// <summary>
    /// Null (the default) runs the game on the real clock. A number of seconds makes every frame advance the game by
    /// exactly that much, however long it took: the game then goes through each of its frames whatever the machine's
    /// speed, as a film recorded frame by frame does, and a short effect cannot fall between two slow frames.
    /// </summary>
    public float? FrameTime { get; set; }

    /// <summary>Runs frames until the window is closed, the game quits, or <see cref="RequestClose"/> is called.</summary>
    public void Run()
    {
        while (KeepRunning()) Frame();
    }

    /// <summary>Runs up to <paramref name="count"/> frames; fewer if the window is closed. Returns how many ran.</summary>
    public int RunFrames(int count)
    {
        int ran = 0;
        while (ran < count && KeepRunning())
        {
            Frame();
            ran++;
        }

        return ran;
    }

    /// <summary>Ends <see cref="Run"/> after the current frame. The one call that any thread may make.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Switches between the window and a borderless window over the whole monitor, and back to the window's size.</summary>
    public void ToggleFullScreen()
    {
        CheckThread();
        if (!IsFullScreen)
        {
            windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            if (windowedSize.Width > 0 && windowedSize.Height > 0) Raylib.SetWindowSize(windowedSize.Width, windowedSize.Height);
        }
    }

    /// <summary>Sets the window's size in pixels, as a user dragging its border would.</summary>
    public void SetWindowSize(int width, int height)
    {
        CheckThread();
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>Reads the pixels of the last frame, drawn again from its draw list.</summary>
    public unsafe FrameCapture CaptureFrame()
    {
        var image = ReadFrame();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new FrameCapture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The finished frame as RGB pixels, for the game's screenshots and shares; null (logged) when it cannot be read.</summary>
    public ScreenPicture? Capture()
    {
        try
        {
            var frame = CaptureFrame();
            var rgb = new byte[frame.Width * frame.Height * 3];
            for (int y = 0; y < frame.Height; y++)
                for (int x = 0; x < frame.Width; x++)
                {
                    var c = frame.GetPixel(x, frame.Height - 1 - y);
                    int i = (y * frame.Width + x) * 3;
                    rgb[i] = c.r;
                    rgb[i + 1] = c.g;
                    rgb[i + 2] = c.b;
                }

            return new ScreenPicture(frame.Width, frame.Height, rgb);
        }
        catch (ArgumentException e)
        {
            Log.Error($"The screen cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the last frame as a PNG file; false (and a line in the log) when it cannot be written.</summary>
    public unsafe bool TakeScreenshot(string path)
    {
        var image = ReadFrame();
        try
        {
            int size = 0;
            byte[] png;
            fixed (byte* type = ".png\0"u8)
            {
                var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (data == null || size <= 0)
                {
                    Log.Error($"Screenshot cannot be encoded: {path}");
                    return false;
                }

                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }

            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot cannot be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    bool KeepRunning() => !closeRequested && !World.Services.Application.QuitRequested && !Raylib.WindowShouldClose();

    protected override void SampleInput()
    {
        World.Services.Application.SetFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        input.Sample(World.Input, World.Screen.Height, PixelsPerPoint(), World.Bindings);
        if (input.FullScreenPressed) ToggleFullScreen();
    }

    protected override void Draw(DrawList list)
    {
        scene.Collect(World);
        renderer!.Draw(list, World.Screen.Width, World.Screen.Height, scene.Camera != null ? drawScene : null);
        drewThisFrame = true;
    }

    protected override void Dispose(bool disposing) => Close();

    void Frame()
    {
        CheckThread();
        if (fullScreenAtStart)
        {
            fullScreenAtStart = false;
            if (!IsFullScreen) ToggleFullScreen();
        }

        // The game draws in the window's own pixels, as many as a high-density display has, so it stays sharp.
        // A minimised window reports no size; the screen keeps at least one pixel.
        World.Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.BeginDrawing();
        // The library would scale the desktop's points up to those pixels; the frame is in pixels already.
        Rlgl.LoadIdentity();
        drewThisFrame = false;
        try
        {
            RunFrame(FrameTime ?? Raylib.GetFrameTime());
            placement?.Track(Raylib.GetFrameTime(), IsFullScreen);
        }
        finally
        {
            // A frame that collected nothing still clears and presents, which also reads the window's events.
            if (!drewThisFrame) Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
    }

    /// <summary>Pixels of the window per point of the desktop, which the mouse counts in: 2 on a high-density display.</summary>
    static System.Numerics.Vector2 PixelsPerPoint()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        return w <= 0 || h <= 0
            ? System.Numerics.Vector2.One
            : new System.Numerics.Vector2(Raylib.GetRenderWidth() / (float)w, Raylib.GetRenderHeight() / (float)h);
    }

    Image ReadFrame()
    {
        CheckThread();
        // Whatever is pending goes out first, then the frame is drawn afresh and read without being shown.
        Rlgl.DrawRenderBatchActive();
        Rlgl.LoadIdentity();
        renderer!.Draw(DrawList, World.Screen.Width, World.Screen.Height, scene.Camera != null ? drawScene : null);
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    void OpenWindow()
    {
        using var display = DisplayCheck.Connect();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | quality.WindowFlags;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        NativeLog.BeginHolding(openingWindow: true);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        windowOpen = Raylib.IsWindowReady();
        var messages = NativeLog.EndHolding();
        if (!windowOpen)
        {
            var reason = messages.Count > 0 ? " (" + string.Join("; ", messages) + ")" : "";
            throw new InvalidOperationException($"The window cannot be opened{reason}");
        }

        foreach (var m in messages) Log.Warn("raylib: " + m);
        quality.WindowOpened();
        Log.Info($"Graphics: {quality.Renderer ?? "renderer unknown"}; antialiasing {quality.Antialiasing}, filtering {quality.Filtering}");
        if (quality.SlowMultisampling)
            Log.Warn($"Multisampling on a software renderer costs most of each frame; set {GraphicsQuality.AntialiasingKey} to \"off\" to draw faster.");
        // Escape is the game's back key; only the window's close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored sprites turn their quads over; nothing here is ever seen from behind.
        Rlgl.DisableBackfaceCulling();
        int cap = options.FrameRateCap ?? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (options.FrameRateCap == null && cap <= 0) cap = 60;
        Raylib.SetTargetFPS(Math.Max(0, cap));
    }

    void SetIcon(Resources resources)
    {
        string path = resources.PathOf(IconFile);
        try
        {
            resources.LoadTexture(IconFile);
        }
        catch (ResourceException e)
        {
            Log.Warn($"The window has no icon: {e.Message}");
            return;
        }

        var image = Raylib.LoadImage(path);
        unsafe
        {
            if (image.Data == null)
            {
                Log.Warn($"The window has no icon: Picture cannot be decoded: {path}");
                return;
            }
        }

        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    void Close()
    {
        if (closed) return;
        closed = true;
        (audio as IDisposable)?.Dispose();
        input.Dispose();
        sceneRenderer?.Dispose();
        renderer?.Dispose();
        font?.Dispose();
        if (windowOpen)
        {
            try
            {
                placement?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"The window's place cannot be kept: {e.Message}");
            }
        }

        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }

        NativeLog.Detach(Log);
    }

    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("The window belongs to the thread that made the host.");
    }
}
