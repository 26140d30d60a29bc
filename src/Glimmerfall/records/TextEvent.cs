using System.Globalization;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Records;

/// <summary>A label that shows the last game's score, seven digits, each time it is shown.</summary>
public sealed class TextEvent : Component
{
    public const string Format = "0000000";

    protected override void OnEnable()
    {
        var label = Node.GetComponent<TextLabel>();
        if (label != null) label.Text = ProfileManager.Instance.LastScore.ToString(Format, CultureInfo.InvariantCulture);
    }
}
