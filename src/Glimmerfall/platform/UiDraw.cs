namespace Glimmerfall.Platform;

public enum UiDrawKind { Image, Text }

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One element of the interface to draw, already laid out: its rectangle in screen pixels (origin bottom left),
/// its picture or text, and its colour with the alpha of its groups applied.
/// </summary>
public readonly record struct UiDraw(
    UiDrawKind Kind,
    Rect Rect,
    Sprite? Sprite,
    Color Color,
    string? Text,
    float FontSize,
    TextAlignment Alignment,
    bool Wrap);
