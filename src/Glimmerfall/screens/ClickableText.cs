using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Shell;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// A text label whose links open in the system's browser: a click on a link opens the address that is the
/// link's id. Clicks beside the links, and links without an id, do nothing.
/// </summary>
public class ClickableText : Component, IPointerClickHandler
{
    public TextLabel? text;

    protected override void Start() => text = Node.GetComponent<TextLabel>();

    public void OnPointerClick(PointerEventData eventData)
    {
        var id = (text ?? Node.GetComponent<TextLabel>())?.FindLink(eventData.Position);
        if (string.IsNullOrEmpty(id)) return;
        UrlOpener.Open(World, id);
    }
}
