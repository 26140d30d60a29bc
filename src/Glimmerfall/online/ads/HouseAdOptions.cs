using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Online.Ads;

/// <summary>How the house advert service is set up; a value left null is taken from its catalogue.</summary>
public sealed record HouseAdOptions
{
    public const string DefaultCatalogue = "ads/house-ads.json";

    /// <summary>The catalogue, under the assets folder.</summary>
    public string CataloguePath { get; init; } = DefaultCatalogue;

    public bool? FailLoads { get; init; }

    /// <summary>Seconds between a load request and its answer.</summary>
    public float? LoadDelay { get; init; }

    /// <summary>Seconds before a full-screen advert's close control appears.</summary>
    public float? CloseAfter { get; init; }

    /// <summary>The catalogue's advert the turns begin with; null starts each run at another one, by chance.</summary>
    public int? FirstAdvert { get; init; }

    /// <summary>The picture behind the adverts' buttons; plain rectangles without one.</summary>
    public Sprite? ButtonSprite { get; init; }

    /// <summary>Drawing order of the adverts' canvas: above every screen of the game.</summary>
    public int CanvasOrder { get; init; } = 50;
}
