using System.Globalization;
using System.Numerics;
using System.Text;
using Glimmerfall.Desktop;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.FrameBench;

/// <summary>
/// Writes one drawn frame as plain lines for the bare program: the window, the background, the pictures and the
/// font, then every quad and line of text in drawing order, in window pixels (y down).
/// <code>
/// window W H
/// background R G B
/// font PATH SIZE
/// texture INDEX PATH
/// quad INDEX|-1 U0 V0 U1 V1 X0 Y0 X1 Y1 X2 Y2 X3 Y3 R G B A     corners top left, bottom left, bottom right, top right
/// text SIZE X Y R G B A ROTATION CX CY TEXT                       colours as bytes, the text to the end of the line
/// </code>
/// </summary>
internal sealed class FrameFile : IFrameRecorder
{
    readonly List<string> body = new();
    readonly Dictionary<Glimmerfall.Engine.Graphics.Texture, int> textures = new();
    readonly StringBuilder head = new();

    public bool Recording { get; set; }

    public void Quad(Glimmerfall.Engine.Graphics.Texture? texture, ReadOnlySpan<Vector2> corners, float u0, float v0, float u1, float v1, Color tint)
    {
        if (!Recording) return;
        int index = -1;
        if (texture != null && !textures.TryGetValue(texture, out index))
        {
            index = textures.Count;
            textures.Add(texture, index);
            head.Append(string.Create(CultureInfo.InvariantCulture, $"texture {index} {texture.Path}\n"));
        }

        Color32 c = tint;
        body.Add(string.Create(CultureInfo.InvariantCulture,
            $"quad {index} {u0} {v0} {u1} {v1} {corners[0].X} {corners[0].Y} {corners[1].X} {corners[1].Y} {corners[2].X} {corners[2].Y} {corners[3].X} {corners[3].Y} {c.r} {c.g} {c.b} {c.a}"));
    }

    public void Text(ReadOnlySpan<char> line, Vector2 topLeft, float fontSize, Color color, float rotation, Vector2 centre)
    {
        if (!Recording) return;
        Color32 c = color;
        body.Add(string.Create(CultureInfo.InvariantCulture, $"text {fontSize} {topLeft.X} {topLeft.Y} {c.r} {c.g} {c.b} {c.a} {rotation} {centre.X} {centre.Y} {line}"));
    }

    public void Write(string path, int width, int height, Color background, string fontPath, int fontSize)
    {
        Color32 bg = background;
        var text = new StringBuilder();
        text.Append(string.Create(CultureInfo.InvariantCulture, $"window {width} {height}\nbackground {bg.r} {bg.g} {bg.b}\nfont {fontPath} {fontSize}\n"));
        text.Append(head);
        foreach (var line in body) text.Append(line).Append('\n');
        File.WriteAllText(path, text.ToString());
    }
}
