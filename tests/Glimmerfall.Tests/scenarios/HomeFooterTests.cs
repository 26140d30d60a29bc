/*
 * Checks the build label on the main menu: its text, its single line, and its place to the right
 * of the help button and inside the screen.
 */
using Glimmerfall.Engine.Ui;
using Glimmerfall.Protocol;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

public class HomeFooterTests
{
    [Fact]
    public void The_main_menu_names_the_running_build_on_one_line_clear_of_its_buttons()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        // Gives the menu's panels time to fly in, since the rectangles below are compared at rest.
        d.Seconds(1f);
        var label = d.Scene.Screens.VersionLabel;
        Assert.True(label.Node.ActiveInHierarchy);
        Assert.Equal("v" + GameVersion.Display, label.Text);
        Assert.StartsWith("v" + GameVersion.Current, label.Text);
        Assert.Single(label.Lines);

        var footer = label.Node.GetComponent<RectTransform>()!.ScreenRect;
        var help = d.Scene.Screens.HelpButton.Node.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(footer.x >= help.x + help.width, $"the footer {footer} runs into the help button {help}");
        // Screen y grows upwards, so y >= 0 keeps the label's lower edge on the screen.
        Assert.True(footer.x + footer.width <= d.World.Screen.Width && footer.y >= 0, $"the footer {footer} leaves the screen");
    }
}
