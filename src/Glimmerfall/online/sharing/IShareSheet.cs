namespace Glimmerfall.Online.Sharing;

/// <summary>The share sheet: on a desktop without one, the game's own share panel. Nothing is reported back.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}
