using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Screens;

/// <summary>
/// Says "Tap" or "Click" as the player presses: a label's text made from <see cref="format"/> (where "{0}" is the
/// word) says "Tap" after a finger on a touch screen and "Click" after the mouse or a key, which a desktop starts
/// with. One component of the scene (<see cref="Tracker"/>) follows the input; each label reads it.
/// </summary>
public sealed class PointerWord : Component
{
    public const string Tap = "Tap";
    public const string Click = "Click";

    static string word = Click;

    static PointerWord() => SingletonRegistry.Register(() => word, v => word = v, Click);

    /// <summary>The word for the way the player presses now.</summary>
    public static string Word => word;

    public TextLabel? label;

    /// <summary>The label's text, "{0}" standing for the word: "{0} to close".</summary>
    public string format = "{0}";

    string? shown;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (label == null || (object?)shown == word) return;
        shown = word;
        label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, word);
    }

    /// <summary>Follows the input: the last touch that began says whose it was, and a key held says keys.</summary>
    public sealed class Tracker : Component
    {
        protected override void Update()
        {
            var input = World.Input;
            for (int i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                if (touch.phase == TouchPhase.Began) word = touch.source == TouchSource.Finger ? Tap : Click;
            }

            if (input.AnyKeyHeld) word = Click;
        }
    }
}
