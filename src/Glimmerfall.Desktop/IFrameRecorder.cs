using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Desktop;

/// <summary>Hears what the renderer draws, in window pixels (y down), in drawing order.</summary>
internal interface IFrameRecorder
{
    /// <summary>
    /// A quad with corners top left, bottom left, bottom right, top right, showing the part (u0, v0)-(u1, v1) of
    /// a texture (texture rows from the top), or a plain quad when <paramref name="texture"/> is null.
    /// </summary>
    void Quad(Glimmerfall.Engine.Graphics.Texture? texture, ReadOnlySpan<Vector2> corners, float u0, float v0, float u1, float v1, Color tint);

    /// <summary>One line of text with its top left corner at <paramref name="topLeft"/>, turned about a centre.</summary>
    void Text(ReadOnlySpan<char> line, Vector2 topLeft, float fontSize, Color color, float rotation, Vector2 centre);
}
