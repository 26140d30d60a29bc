using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Text;

public class TextLabelTests
{
    /// <summary>A label in a box at canvas (100, 100), on a 1080 x 1920 screen so that canvas units are pixels.</summary>
    static TextLabel Label(UiFixture ui, string text, float width, float height = 200, float fontSize = 10, bool wrap = true,
        TextAlignment alignment = TextAlignment.UpperLeft) =>
        ui.Box("Label", 100, 100, width, height).AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Wrap = wrap;
            t.Alignment = alignment;
        });

    // Fixed metrics: a character is 0.6 of the font size wide, so at size 10 one is 6 units and a line is 10 high.
    [Theory]
    [InlineData("hello world", 60, true, "hello|world")]
    [InlineData("hello world", 66, true, "hello world")]
    [InlineData("one two three", 48, true, "one two|three")]
    [InlineData("one two three four", 60, true, "one two|three four")]
    [InlineData("a\nb c", 600, true, "a|b c")]
    [InlineData("line\n\nafter a gap", 600, true, "line||after a gap")]
    [InlineData("hello world", 30, false, "hello world")]
    [InlineData("abcdefghijklmno", 60, true, "abcdefghij|klmno")] // a word longer than the line breaks between letters
    [InlineData("go abcdefghijklmno x", 60, true, "go|abcdefghij|klmno x")]
    [InlineData("hello world", 0, true, "hello world")] // nothing to fit: one line
    [InlineData("", 60, true, "")]
    public void WrapsOnWordsToTheWidthAndMeasuresItsHeight(string text, float width, bool wrap, string expected)
    {
        using var ui = new UiFixture(1080, 1920);
        var label = Label(ui, text, width, wrap: wrap);

        string[] lines = expected == "" && text == "" ? [] : expected.Split('|');
        Assert.Equal(lines, label.Lines);
        Assert.Equal(lines.Length * 10f, label.PreferredHeight, 3);
    }

    [Fact]
    public void PreferredHeightIsInCanvasUnitsAtAnyWindowSize()
    {
        using var ui = new UiFixture(540, 960);
        var label = Label(ui, "one two three four", 60, fontSize: 10);

        Assert.Equal(["one two", "three four"], label.Lines);
        Assert.Equal(20f, label.PreferredHeight, 3);

        label.Text = "one two three four five six";
        ui.Host.Step();
        Assert.Equal(30f, label.PreferredHeight, 3);
        Assert.Equal(["one two", "three four", "five six"], ui.Host.DrawList.Ui[0].Lines!);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("see <link=\"a\">this</link>!", "see this!")]
    [InlineData("<link='a'>x</link><LINK=b>y</Link>", "xy")]
    [InlineData("open <link=\"a\">to the end", "open to the end")]
    [InlineData("stray </link>close", "stray close")]
    [InlineData("<b>bold</b> and a < sign", "<b>bold</b> and a < sign")]
    [InlineData("broken <link=\"a\" tag", "broken <link=\"a\" tag")]
    public void LinkTagsAreNotShown(string text, string shown)
    {
        using var ui = new UiFixture(1080, 1920);
        Assert.Equal(shown, Label(ui, text, 600).DisplayText);
    }

    // "Visit our page now": the link covers characters 6 to 14, 36 to 84 units from the left at size 10.
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 40, 195, "https://example.org/a")]
    [InlineData(TextAlignment.UpperLeft, 0f, 83, 191, "https://example.org/a")]
    [InlineData(TextAlignment.UpperLeft, 0f, 20, 195, null)] // on "Visit"
    [InlineData(TextAlignment.UpperLeft, 0f, 90, 195, null)] // on "now"
    [InlineData(TextAlignment.UpperLeft, 0f, 40, 185, null)] // below the line
    [InlineData(TextAlignment.LowerRight, 0f, 300 - 108 + 40, 5, "https://example.org/a")] // line 108 wide, at the right
    [InlineData(TextAlignment.MiddleCenter, 0f, 96 + 40, 100, "https://example.org/a")]
    [InlineData(TextAlignment.UpperLeft, 180f, 300 - 40, 5, "https://example.org/a")] // turned: upper left is now lower right
    [InlineData(TextAlignment.UpperLeft, 180f, 40, 195, null)]
    public void FindLinkTellsTheLinkUnderAPoint(TextAlignment alignment, float degrees, float x, float y, string? expected)
    {
        using var ui = new UiFixture(1080, 1920);
        var label = Label(ui, "Visit <link=\"https://example.org/a\">our page</link> now", 300, alignment: alignment);
        label.RectTransform().Pivot = new Vector2(0.5f, 0.5f);
        label.RectTransform().AnchoredPosition = new Vector2(250, 200); // the same box, centred on its pivot
        label.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

        Assert.Equal(expected, label.FindLink(new Vector2(100 + x, 100 + y)));
    }

    [Fact]
    public void FindLinkFollowsALinkWrappedOverTwoLines()
    {
        using var ui = new UiFixture(540, 960); // half scale: points are screen pixels, the layout canvas units
        var label = Label(ui, "read <link=\"terms\">the terms</link> first <link=\"more\">more</link>", 60);
        Assert.Equal(["read the", "terms", "first more"], label.Lines);

        Vector2 At(float x, float y) => new((100 + x) / 2, (100 + y) / 2);
        Assert.Equal("terms", label.FindLink(At(32, 195))); // "the" on line 1
        Assert.Null(label.FindLink(At(10, 195))); // "read"
        Assert.Equal("terms", label.FindLink(At(10, 185))); // "terms" on line 2
        Assert.Null(label.FindLink(At(10, 175))); // "first"
        Assert.Equal("more", label.FindLink(At(40, 175)));
        Assert.Null(label.FindLink(At(40, 150))); // under the text
    }
}

static class TextLabelTestExtensions
{
    public static RectTransform RectTransform(this Component c) => c.Node.GetComponent<RectTransform>()!;
}
