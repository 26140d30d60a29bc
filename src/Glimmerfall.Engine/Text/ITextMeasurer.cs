using System.Numerics;

namespace Glimmerfall.Engine.Text;

/// <summary>Measures a single line of text in pixels at a font size in pixels.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);

    /// <summary>The same measure of characters that are not a string; measurers should do it without making one.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => Measure(text.ToString(), fontSize);
}

/// <summary>
/// Deterministic metrics for tests: every character is 0.6 of the font size wide and a line is the font size high.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.6f, fontSize);
}
