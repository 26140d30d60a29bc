namespace Glimmerfall.Online.Ads;

/// <summary>
/// One advert slot (banner, interstitial or rewarded), reached through <see cref="AdManager.Instance"/>. Callers
/// ask <see cref="IsLoaded"/> before they offer an advert, <see cref="Show"/> it, and answer
/// <see cref="HasFailed"/> with <see cref="Reset"/>; no callback tells them more.
/// </summary>
public abstract class AdViewer
{
    /// <summary>Discards the slot's advert, if any, and requests a new one.</summary>
    public virtual void Reset() { }

    /// <summary>Shows the advert if it can be shown.</summary>
    public virtual void Show() { }

    /// <summary>Hides the advert; only a banner does anything.</summary>
    public virtual void Hide() { }

    /// <summary>Discards the slot's advert.</summary>
    public virtual void Close() { }

    /// <summary>The slot has no usable advert and will not get one unless it is reset.</summary>
    public virtual bool HasFailed() => true;

    /// <summary>The slot's advert can be shown now.</summary>
    public virtual bool IsLoaded() => false;
}
