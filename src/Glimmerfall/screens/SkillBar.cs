using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// A stepped selector: a minus and a plus button, one image per step (lit up to the current step) and a label
/// with the current step's caption. The value lives only as long as the node.
/// </summary>
public class SkillBar : Component
{
    public Button? minus;
    public Button? more;

    /// <summary>Picture of a step at or below the current one.</summary>
    public Sprite? enableSprite;

    /// <summary>Picture of a step above the current one.</summary>
    public Sprite? disableSprite;

    /// <summary>One image per step, in order; their count is the number of steps.</summary>
    public Image?[] skills = Array.Empty<Image?>();

    public TextLabel? label;

    /// <summary>One caption per step.</summary>
    public string[] labels = Array.Empty<string>();

    /// <summary>The current step, 0-based; the scene's value is the starting step.</summary>
    public uint defaultSkill;

    /// <summary>The current step. Before the bar has shown itself, a scene value past the last step reads as the last step.</summary>
    public int Value => Steps == 0 ? 0 : (int)Math.Min(defaultSkill, (uint)(Steps - 1));

    int Steps => skills?.Length ?? 0;

    protected override void Start()
    {
        more?.OnClick.AddListener(MoreButtonPressed);
        minus?.OnClick.AddListener(MinusButtonPressed);
        if (Steps == 0)
        {
            World.Log.Warn($"Skill bar '{Node.Name}' has no steps; it stays at 0.");
            defaultSkill = 0;
            return;
        }

        if ((labels?.Length ?? 0) < Steps)
            World.Log.Warn($"Skill bar '{Node.Name}' has {labels?.Length ?? 0} captions for {Steps} steps; the missing ones show empty.");
        if (defaultSkill >= Steps) defaultSkill = (uint)(Steps - 1);
        ShowCaption();
        for (int k = 0; k < Steps; k++) SetSprite(k, k <= defaultSkill ? enableSprite : disableSprite);
    }

    public void MoreButtonPressed()
    {
        if (defaultSkill + 1 >= Steps) return;
        defaultSkill++;
        SetSprite((int)defaultSkill, enableSprite);
        ShowCaption();
    }

    public void MinusButtonPressed()
    {
        if (defaultSkill == 0 || Steps == 0) return;
        SetSprite((int)defaultSkill, disableSprite);
        defaultSkill--;
        ShowCaption();
    }

    void SetSprite(int step, Sprite? sprite)
    {
        if (step < Steps && skills[step] is { } image) image.Sprite = sprite;
    }

    void ShowCaption()
    {
        if (label == null) return;
        label.Text = labels != null && defaultSkill < labels.Length ? labels[defaultSkill] : "";
    }
}
