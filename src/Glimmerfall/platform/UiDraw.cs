namespace Glimmerfall.Platform;

public enum UiDrawKind { Image, Text }

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One element of the interface to draw, already laid out: its rectangle in screen pixels (origin bottom left),
/// its picture or text, and its colour with the alpha of its groups applied. An image stretches its sprite (the
/// sprite's rectangle of its texture) over the rectangle, or fills the rectangle with the colour when there is
/// no sprite. A text is <see cref="Lines"/> stacked from the top of a block as high as their measured heights,
/// the block and each line placed in the rectangle by the alignment, at <see cref="FontSize"/> pixels.
/// </summary>
public readonly record struct UiDraw(
    UiDrawKind Kind,
    Rect Rect,
    Sprite? Sprite,
    Color Color,
    string? Text,
    float FontSize,
    TextAlignment Alignment,
    bool Wrap)
{
    /// <summary>
    /// Degrees, 0 or 180: the content is drawn turned by this much around the centre of <see cref="Rect"/>,
    /// which is already the box it covers on the screen.
    /// </summary>
    public float Rotation { get; init; }

    /// <summary>
    /// For a text, its lines as the interface wrapped them (tags removed, breaks already made), so that drawing,
    /// preferred heights and link hits agree; null for an image.
    /// </summary>
    public IReadOnlyList<string>? Lines { get; init; }
}
