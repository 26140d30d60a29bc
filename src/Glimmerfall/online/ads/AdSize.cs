namespace Glimmerfall.Online.Ads;

/// <summary>
/// A banner's size in density-independent units (a third of the interface's canvas units). A width of 0 is a
/// smart banner: the full width of the screen.
/// </summary>
public sealed class AdSize
{
    public AdSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public static AdSize Banner { get; } = new(320, 50);

    public static AdSize LargeBanner { get; } = new(320, 100);

    public static AdSize MediumRectangle { get; } = new(300, 250);

    public static AdSize SmartBanner { get; } = new(0, 50);

    public int Width { get; }

    public int Height { get; }

    public bool IsFullWidth => Width <= 0;

    public override string ToString() => IsFullWidth ? $"full width x {Height}" : $"{Width} x {Height}";
}
