using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Ads;

namespace Glimmerfall.Records;

/// <summary>
/// The puzzle mode's offer of a level's solution for a rewarded advert: pressable while an advert is loaded. Its
/// press only shows the advert; the screen that holds it starts the solution.
/// </summary>
public sealed class SolutionButton : Component
{
    protected override void OnEnable()
    {
        var ads = AdManager.Instance;
        var button = Node.GetComponent<Button>();
        if (ads == null || button == null) return;
        if (ads.Rewarded.IsLoaded()) button.Interactable = true;
        else if (ads.Rewarded.HasFailed())
        {
            ads.Rewarded.Reset();
            button.Interactable = false;
        }
    }

    public void OnClick()
    {
        var rewarded = AdManager.Instance?.Rewarded;
        if (rewarded == null) return;
        if (rewarded.HasFailed()) rewarded.Reset();
        else rewarded.Show();
    }
}
