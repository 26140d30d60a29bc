using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// A short word that shows over everything and goes by itself (a picture saved, say): it stands for
/// <see cref="seconds"/>, then fades out. Real time, so it also goes while a game or an advert holds the clock.
/// A new word while one shows takes its place and starts the time again. It never takes a click.
/// </summary>
public sealed class Toast : Component
{
    public TextLabel? label;

    /// <summary>Seconds at full strength before the fade.</summary>
    public float seconds = 1.6f;

    /// <summary>Seconds of the fade.</summary>
    public float fade = 0.4f;

    CanvasGroup group = null!;
    float left;

    /// <summary>The word shown now, or null.</summary>
    public string? Shown => Node.ActiveSelf ? label?.Text : null;

    protected override void Awake()
    {
        group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        Node.SetActive(false);
    }

    public void Show(string text)
    {
        if (label != null) label.Text = text;
        left = seconds + fade;
        group.Alpha = 1f;
        Node.SetActive(true);
    }

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            Node.SetActive(false);
            return;
        }

        group.Alpha = MathF.Min(1f, left / fade);
    }
}
