using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Engine.Text;

public static class TextAlignmentExtensions
{
    /// <summary>
    /// Where an alignment puts its content in the free room of a box: the share of the room left of it (0 left,
    /// 0.5 centred, 1 right) and the share above it (0 upper, 0.5 middle, 1 lower). Every layout of text and
    /// cells uses this one mapping, so what is drawn and what is hit agree.
    /// </summary>
    public static (float X, float Y) Fractions(this TextAlignment alignment) =>
        (((int)alignment % 3) * 0.5f, ((int)alignment / 3) * 0.5f);
}
