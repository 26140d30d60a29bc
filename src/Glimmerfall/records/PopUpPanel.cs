using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Modes;
using Glimmerfall.Online.Ads;
using Glimmerfall.Screens;

namespace Glimmerfall.Records;

/// <summary>
/// The offer over a locked difficulty: one game at it for a rewarded advert. Yes shows the advert and starts the
/// game as it is shown (the advert stops the clock, so the play begins when it closes); no goes back to the
/// difficulty selection.
/// </summary>
public sealed class PopUpPanel : Component
{
    public const string Screen = "PopUp";
    public const string SelectorScreen = "LevelSelector";
    public const string GameScreen = "Singleplayer";

    /// <summary>The game mode to play when the offer is accepted.</summary>
    public int level;

    /// <summary>Says why the offer did not open, when no advert can be shown (scene data; none says nothing).</summary>
    public PopUp? message;

    public string noAdvertText = "No advert is available right now. Reach the score on the lock to open it for good.";

    public string loadingText = "The advert is still on its way. Try again in a moment.";

    public void Open(int level)
    {
        var ads = AdManager.Instance;
        if (ads == null) return;
        var rewarded = ads.Rewarded;
        if (rewarded.IsLoaded())
        {
            this.level = level;
            AnimationManager.Instance?.EndAndPlay(Screen);
        }
        else if (rewarded.HasFailed())
        {
            rewarded.Reset();
            message?.Show(noAdvertText);
        }
        else
        {
            message?.Show(loadingText);
        }
    }

    public void Yes()
    {
        var rewarded = AdManager.Instance?.Rewarded;
        if (rewarded == null || rewarded.HasFailed())
        {
            rewarded?.Reset();
            No();
            return;
        }

        rewarded.Show();
        AnimationManager.Instance?.EndAndPlay(GameScreen);
        GameManager.Instance?.LoadGameMode(level);
    }

    public void No() => AnimationManager.Instance?.EndAndPlay(SelectorScreen);

    /// <summary>Puts a text into the first label under the panel.</summary>
    public void SetText(string text)
    {
        var label = Node.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (label != null) label.Text = text;
    }
}
