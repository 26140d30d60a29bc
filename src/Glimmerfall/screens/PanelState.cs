namespace Glimmerfall.Screens;

/// <summary>Where a <see cref="SliderPanel"/> is in its open-and-close cycle.</summary>
public enum PanelState
{
    OPENED = 0,
    OPENING = 1,
    CLOSED = 2,
    CLOSING = 3,
}
