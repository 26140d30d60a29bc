using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Desktop.Tests;

/// <summary>The house adverts on screen, for the window tests.</summary>
public static class Adverts
{
    /// <summary>The close control of the full-screen advert on screen, once it shows; null before.</summary>
    public static Button? CloseControl(World world)
    {
        var buttons = new List<Button>();
        world.FindAll(buttons);
        return buttons.FirstOrDefault(b => b.Node.Name == "Close" && b.Node.ActiveInHierarchy &&
                                            b.Node.Parent?.Name.EndsWith("Advert", StringComparison.Ordinal) == true);
    }
}
