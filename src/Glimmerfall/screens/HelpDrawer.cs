using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// A drawer of text over a menu that closes the way a player expects a sheet to: with its own tab, with the back
/// key, or with a click anywhere outside it (a click on a control out there also does what the control does).
/// While it is open or opening, <see cref="outside"/>, a faint shade over the rest of the menu that lets clicks
/// through, shows and watches for such a click.
/// </summary>
public sealed class HelpDrawer : SliderPanel
{
    /// <summary>The shade outside the drawer, shown while the drawer is open.</summary>
    public Node? outside;

    /// <summary>The drawer's tab, whose own click opens and closes it.</summary>
    public Selectable? tab;

    /// <summary>Open or on its way: what the back key and a click outside close.</summary>
    public bool IsOpen => state is PanelState.OPENED or PanelState.OPENING;

    /// <summary>Makes <paramref name="cover"/> (a full-screen interface node under the drawer) the drawer's outside.</summary>
    public void CloseOnClickOutside(Node cover)
    {
        outside = cover;
        cover.AddComponent<OutsideWatch>(o => o.drawer = this);
        cover.SetActive(IsOpen);
    }

    /// <summary>Closes the drawer if it is open; false when there was nothing to close, so that the key goes on.</summary>
    public bool Close()
    {
        if (!IsOpen) return false;
        Hide();
        return true;
    }

    protected override void OnStateChange(PanelState newState) =>
        outside?.SetActive(newState is PanelState.OPENED or PanelState.OPENING);

    /// <summary>A click that ends outside the drawer and its tab.</summary>
    bool ClickedOutside(Glimmerfall.Engine.Input.FrameInput input)
    {
        if (!input.PointerReleased) return false;
        var at = input.PointerPosition;
        if (Node.GetComponent<RectTransform>() is { } drawer && drawer.Contains(at)) return false;
        return tab?.Node.GetComponent<RectTransform>() is not { } t || !t.Contains(at);
    }

    /// <summary>Watches, while the drawer is open, for a click outside it.</summary>
    sealed class OutsideWatch : Component
    {
        public HelpDrawer? drawer;

        protected override void Update()
        {
            if (drawer != null && drawer.ClickedOutside(World.Input)) drawer.Close();
        }
    }
}
