using System.Globalization;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Records;

/// <summary>
/// The lock over a difficulty's button: the difficulty stays locked while the best score at the difficulty
/// below is under a threshold. The lock shows the progress, and pressing it offers one game at the locked
/// difficulty for a rewarded advert. A lock opens when its screen is shown again after the threshold was
/// reached, and then takes itself off for the rest of the run.
/// </summary>
public sealed class Locker : Component, IPointerDownHandler
{
    /// <summary>The lock's overlay: a picture with a text label in it.</summary>
    public NodeTemplate? image;

    /// <summary>Best score needed at <see cref="baseDifficult"/>.</summary>
    public int score;

    /// <summary>The difficulty whose best score counts; the locked difficulty is the next one.</summary>
    public Difficult baseDifficult;

    public PopUpPanel? popup;

    /// <summary>The overlay while locked; none once unlocked.</summary>
    public Node? locker;

    readonly List<Button> buttons = new();

    /// <summary>True while the overlay is up.</summary>
    public bool IsLocked => locker != null;

    bool Locked => ProfileManager.Instance.GetScore(baseDifficult) < score;

    protected override void Start()
    {
        if (Locked) Lock();
    }

    protected override void OnEnable()
    {
        if (locker == null) return;
        if (Locked) UpdateText();
        else Unlock();
    }

    void Lock()
    {
        buttons.Clear();
        Node.GetComponentsInChildren(buttons);
        foreach (var button in buttons) button.Node.SetActive(false);
        if (image == null) return;
        locker = image.Instantiate(Node);
        locker.LocalPosition = Vector3.Zero;
        locker.LocalRotation = Quaternion.Identity;
        var rect = locker.GetComponent<RectTransform>() ?? locker.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        UpdateText();
    }

    void UpdateText()
    {
        var label = locker?.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (label == null) return;
        int best = ProfileManager.Instance.GetScore(baseDifficult);
        label.Text = best.ToString(CultureInfo.InvariantCulture) + "/" + score.ToString(CultureInfo.InvariantCulture) +
                     "\non " + baseDifficult + "!";
    }

    void Unlock()
    {
        buttons.Clear();
        Node.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons) button.Node.SetActive(true);
        locker?.Destroy();
        locker = null;
        RemoveFromNode();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Like a button, a lock on a screen that has started to leave takes no press.
        if (locker != null && CanvasGroup.InteractableAt(Node)) popup?.Open((int)baseDifficult + 1);
    }
}
