/*
 * Replays one recorded frame in a Raylib window and reports average CPU and wall time per frame
 * with peak memory. Header and texture lines set up the window, pictures and font; quad and text
 * lines then become ready draw arguments. Parsing ends before timing starts, so Frame only walks
 * the prepared lists: once for the first-frame signal, then for warm-up, measurement and an
 * optional screenshot.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The frame benchmark's bare twin: a plain Raylib program that draws a frame the game wrote out (its pictures,
// quads and lines of text) straight through Raylib's own calls, with Raylib's defaults: no multisampling, no
// mipmaps, bilinear filtering, no vsync and no frame cap. Usage: FRAME-FILE FRAMES WARMUP-FRAMES [SCREENSHOT].
// It prints "first-frame" once its first frame is shown, then one result line.
if (args.Length is < 3 or > 4 || !int.TryParse(args[1], out int frames) || !int.TryParse(args[2], out int warmUp))
{
    Console.Error.WriteLine("Usage: Glimmerfall.BareRaylib FRAME-FILE FRAMES WARMUP-FRAMES [SCREENSHOT]");
    return 2;
}

var lines = File.ReadAllLines(args[0]);
var c = CultureInfo.InvariantCulture;
// The added space stops a key from matching a longer one. The key stays at index 0, so values
// start at 1; a missing line throws.
string[] First(string key) => lines.First(l => l.StartsWith(key + " ", StringComparison.Ordinal)).Split(' ');
var window = First("window");
var background = First("background");
var fontLine = First("font");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The window must open before textures and the font load, since they need its graphics context.
Raylib.InitWindow(int.Parse(window[1], c), int.Parse(window[2], c), "Bare Raylib");
Raylib.SetTargetFPS(0);

var textures = new Dictionary<int, Texture2D>();
foreach (var l in lines.Where(l => l.StartsWith("texture ", StringComparison.Ordinal)))
{
    var f = l.Split(' ', 3);
    var t = Raylib.LoadTexture(f[2]);
    Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
    textures[int.Parse(f[1], c)] = t;
}

var font = Raylib.LoadFontEx(fontLine[1], int.Parse(fontLine[2], c), null, 0);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
var clear = new Color(byte.Parse(background[1], c), byte.Parse(background[2], c), byte.Parse(background[3], c), (byte)255);

var quads = new List<(int Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, Color Tint)>();
var texts = new List<(string Text, Vector2 At, float Size, Color Tint, float Rotation, Vector2 Centre)>();
// Keeps the file's order across both lists, because later items paint over earlier ones.
var order = new List<(bool IsText, int Index)>();
foreach (var l in lines)
{
    if (l.StartsWith("quad ", StringComparison.Ordinal))
    {
        // With the tag skipped, 0 is the texture, 1 to 4 the source edges as fractions of the
        // picture, 5 to 12 the corners and 13 to 16 the colour.
        var f = l.Split(' ').Skip(1).Select(v => float.Parse(v, c)).ToArray();
        int index = (int)f[0];
        var tl = new Vector2(f[5], f[6]);
        var bl = new Vector2(f[7], f[8]);
        var tr = new Vector2(f[11], f[12]);
        var across = tr - tl;
        var down = bl - tl;
        float width = across.Length(), height = down.Length();
        float rotation = MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
        // A mirrored quad shows its picture the other way round.
        bool mirrored = across.X * down.Y - across.Y * down.X < 0f;
        var source = new Rectangle();
        if (textures.TryGetValue(index, out var t))
        {
            float sw = (f[3] - f[1]) * t.Width;
            source = new Rectangle(f[1] * t.Width, f[2] * t.Height, mirrored ? -sw : sw, (f[4] - f[2]) * t.Height);
        }

        // The fourth corner is tr + down: tl (0,0), bl (0,10) and tr (20,0) give (20,10), so the
        // centre is (10,5). The half-size origin makes the quad turn about that centre.
        var centre = (tl + bl + tr + (tr + down)) / 4f;
        order.Add((false, quads.Count));
        quads.Add((index, source, new Rectangle(centre.X, centre.Y, width, height), new Vector2(width / 2f, height / 2f), rotation,
            new Color((byte)f[13], (byte)f[14], (byte)f[15], (byte)f[16])));
    }
    else if (l.StartsWith("text ", StringComparison.Ordinal))
    {
        // The limit of 12 keeps text containing spaces whole in the last part.
        var f = l.Split(' ', 12);
        order.Add((true, texts.Count));
        texts.Add((f[11], new Vector2(float.Parse(f[2], c), float.Parse(f[3], c)), float.Parse(f[1], c),
            new Color(byte.Parse(f[4], c), byte.Parse(f[5], c), byte.Parse(f[6], c), byte.Parse(f[7], c)), float.Parse(f[8], c),
            new Vector2(float.Parse(f[9], c), float.Parse(f[10], c))));
    }
}

void Frame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(clear);
    foreach (var (isText, i) in order)
    {
        if (isText)
        {
            var s = texts[i];
            // Turned text pivots on Centre, with At as its corner before turning: Centre (50,20)
            // and At (30,10) give the origin (20,10).
            if (s.Rotation == 0f) Raylib.DrawTextEx(font, s.Text, s.At, s.Size, 0f, s.Tint);
            else Raylib.DrawTextPro(font, s.Text, s.Centre, s.Centre - s.At, -s.Rotation, s.Size, 0f, s.Tint);
            continue;
        }

        var q = quads[i];
        if (q.Texture >= 0 && textures.TryGetValue(q.Texture, out var t)) Raylib.DrawTexturePro(t, q.Source, q.Dest, q.Origin, q.Rotation, q.Tint);
        else Raylib.DrawRectanglePro(q.Dest, q.Origin, q.Rotation, q.Tint);
    }

    Raylib.EndDrawing();
}

Frame();
Console.Out.WriteLine("first-frame");
Console.Out.Flush();
for (int i = 0; i < warmUp; i++) Frame();
// Read after the warm-up to keep start-up work out of the average. It sums the process's threads,
// so it can exceed wall time.
var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
var watch = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) Frame();
watch.Stop();
var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
if (args.Length == 4)
{
    // The last frame drawn again and read back, as the game's own screenshot does.
    Frame();
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, args[3]);
    Raylib.UnloadImage(image);
}

// VmHWM is Linux's peak resident memory: "VmHWM: 51234 kB" yields 51234. Without such a line the
// peak stays 0.
long peak = 0;
foreach (var l in File.ReadLines("/proc/self/status"))
    if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
        peak = long.Parse(l.AsSpan(6).Trim().TrimEnd("kB").Trim(), c);
Console.Out.WriteLine(string.Format(c, "result cpu_ms={0:0.0000} wall_ms={1:0.0000} peak_kb={2} settings=Off/Bilinear",
    cpu.TotalMilliseconds / frames, watch.Elapsed.TotalMilliseconds / frames, peak));

// Graphics resources are released while the window's context still exists.
foreach (var t in textures.Values) Raylib.UnloadTexture(t);
Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;
