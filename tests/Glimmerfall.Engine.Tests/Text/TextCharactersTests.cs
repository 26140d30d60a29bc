/*
 * Compares TextLabel.SetText, which takes characters, with the Text property, which takes a
 * string. Labels are changed, the fixture's host is stepped to lay out and draw, and the results
 * are read from the label and from the draw list. The last test covers how long a draw item's text
 * stays readable.
 */
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Text;

/// <summary>A label's text set from characters is the same text as one set from a string, drawn without new strings.</summary>
public class TextCharactersTests
{
    /// <summary>
    /// The box is 60 units wide, so the longer samples wrap. Labels placed at x 100 and 300 do not
    /// overlap.
    /// </summary>
    static TextLabel Label(UiFixture ui, float x) =>
        ui.Box("Label", x, 100, 60, 200).AddComponent<TextLabel>(t => t.FontSize = 10);

    static string[] LinesOf(UiDraw item)
    {
        var lines = new string[item.LineCount];
        for (int i = 0; i < lines.Length; i++) lines[i] = item.Line(i).ToString();
        return lines;
    }

    [Theory]
    [InlineData("")]
    [InlineData("0001234")]
    [InlineData("one two three four five six")]
    [InlineData("a\nb c")]
    [InlineData("Tap <link=\"help\">here</link> now")]
    public void CharactersGiveTheLabelAndItsDrawItemWhatTheStringWould(string text)
    {
        using var ui = new UiFixture(1080, 1920);
        var written = Label(ui, 100);
        var typed = Label(ui, 300);
        // Both labels are first drawn with other text, so the step below has to replace an earlier
        // layout.
        written.Text = "something else";
        typed.Text = "something else";
        ui.Host.Step();

        written.Text = text;
        typed.SetText(text.AsSpan());
        ui.Host.Step();

        Assert.Equal((written.Text, written.DisplayText), (typed.Text, typed.DisplayText));
        Assert.Equal(written.Lines, typed.Lines);
        Assert.Equal(written.PreferredHeight, typed.PreferredHeight);
        var drawn = ui.Host.DrawList.Ui.Where(d => d.Kind == UiDrawKind.Text).ToArray();
        // For empty text only the labels are compared, not the draw items.
        if (text.Length == 0) return;
        Assert.Equal(2, drawn.Length);
        Assert.Equal(drawn[0].Text, drawn[1].Text);
        Assert.Equal(drawn[0].Lines, drawn[1].Lines);
        Assert.Equal(written.DisplayText, drawn[1].Text);
        Assert.Equal(written.Lines, drawn[1].Lines);
        Assert.Equal(written.Lines, LinesOf(drawn[1]));
    }

    [Fact]
    public void TheSameCharactersChangeNothingAndAStringAfterCharactersTakesOver()
    {
        using var ui = new UiFixture(1080, 1920);
        var label = Label(ui, 100);
        label.SetText("0000042");
        ui.Host.Step();
        var text = label.Text;

        label.SetText("0000042");
        // Equal content is no change, whether it comes as characters or as a string: the label
        // keeps the very same string instance.
        Assert.Same(text, label.Text);
        label.Text = "0000042";
        Assert.Same(text, label.Text);
        label.Text = "done";
        ui.Host.Step();
        Assert.Equal("done", Assert.Single(ui.Host.DrawList.Ui).Text);
        label.SetText("0000043");
        ui.Host.Step();
        Assert.Equal(["0000043"], Assert.Single(ui.Host.DrawList.Ui).Lines!);
    }

    [Fact]
    public void ADrawItemsTextCanBeReadUntilItsListHasCollectedTwoMoreFrames()
    {
        using var ui = new UiFixture(1080, 1920);
        var label = Label(ui, 100);
        label.SetText("0000001");
        ui.Host.Step();
        var item = Assert.Single(ui.Host.DrawList.Ui);

        label.SetText("0000002");
        ui.Host.Step();
        // The item from the first frame still shows its own text one frame later, although the
        // label has moved on to 0000002.
        Assert.Equal("0000001", item.Text);
        Assert.Equal("0000001", item.Line(0).ToString());

        // The text does not change before this step, so it is the second further frame, not a new
        // value, that ends the item's life. Reading it then throws instead of giving another
        // frame's characters.
        ui.Host.Step();
        Assert.Throws<InvalidOperationException>(() => item.Text);
    }
}
