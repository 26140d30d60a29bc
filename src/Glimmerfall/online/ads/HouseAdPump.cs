using Glimmerfall.Engine.Core;

namespace Glimmerfall.Online.Ads;

/// <summary>
/// Brings the house advert service's answers onto the frame loop, once a frame, and counts down the open
/// full-screen advert in real time: the game clock stands still while it is up.
/// </summary>
internal sealed class HouseAdPump : Component
{
    public HouseAdService? service;

    protected override void Update() => service?.Pump(Time.UnscaledDeltaTime);
}
