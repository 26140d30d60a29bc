using Glimmerfall.Engine.Core;

namespace Glimmerfall.Online.Ads;

/// <summary>One advert of the house catalogue: a mode or feature of the game itself, drawn by the game.</summary>
/// <param name="Picture">A picture under the assets folder, or empty for none.</param>
/// <param name="Formats">Which slots may show it: "banner", "interstitial", "rewarded".</param>
public sealed record HouseAdvert(string Id, string Title, string Text, string Picture, Color Colour, IReadOnlyList<string> Formats)
{
    public bool Fits(string format) => Formats.Count == 0 || Formats.Contains(format, StringComparer.Ordinal);
}
