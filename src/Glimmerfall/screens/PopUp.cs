using System.Collections;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// A message box that fades in with a text (<see cref="Show"/>) and stays at full opacity until
/// <see cref="Close"/> fades it out. It hides its node when it is made; showing it again while it is visible, or
/// while it fades out, only changes the text.
/// </summary>
public sealed class PopUp : Component
{
    /// <summary>The label of the message.</summary>
    public TextLabel? textField;

    /// <summary>Alpha change per second.</summary>
    public float fadeSpeed = 4f;

    /// <summary>The whole box's transparency, made when the pop-up is made.</summary>
    public CanvasGroup cGroup = null!;

    protected override void Awake()
    {
        Node.SetActive(false);
        cGroup = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        cGroup.Alpha = 0f;
    }

    public void Show(string msg)
    {
        if (textField != null) textField.Text = msg;
        if (cGroup.Alpha != 0f) return;
        StopAllRoutines();
        // The box hid itself; its appear routine is what shows it again.
        StartRoutineWhileHidden(FadeOut());
    }

    public void Close()
    {
        StopAllRoutines();
        StartRoutine(FadeIn());
    }

    /// <summary>Makes the pop-up appear.</summary>
    IEnumerator FadeOut()
    {
        Node.SetActive(true);
        while (true)
        {
            yield return null;
            float alpha = cGroup.Alpha + fadeSpeed * Time.DeltaTime;
            if (alpha > 1f)
            {
                cGroup.Alpha = 1f;
                yield break;
            }

            cGroup.Alpha = alpha;
        }
    }

    /// <summary>Makes the pop-up disappear; hiding the node ends it.</summary>
    IEnumerator FadeIn()
    {
        while (true)
        {
            float alpha = cGroup.Alpha - fadeSpeed * Time.DeltaTime;
            if (alpha < 0f)
            {
                cGroup.Alpha = 0f;
                Node.SetActive(false);
                yield break;
            }

            cGroup.Alpha = alpha;
            yield return null;
        }
    }
}
