/*
 * Checks which on-screen keys stay usable and what the keyboard's buffer gives back. Board lays
 * out eight buttons, the letters A to G and delete, and wires each to the Keyboard; the tests then
 * click them or call Pressed directly and read Input.
 */
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Screens;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Tests.Screens;

public class KeyboardTests
{
    const string Letters = "ABCDEFG";

    static (UiFixture Ui, Keyboard Keys, Dictionary<string, Button> Buttons) Board()
    {
        var ui = new UiFixture(1080, 1920);
        var root = ui.Box("Keyboard", 0f, 0f, 1080f, 400f);
        var buttons = new Dictionary<string, Button>();
        var clicks = new List<string>();
        // The click handlers capture this variable, not its value, so it may be null here as long
        // as it is set before the first click.
        Keyboard keys = null!;
        for (int i = 0; i <= Letters.Length; i++)
        {
            var name = i < Letters.Length ? Letters[i].ToString() : Keyboard.DeleteButtonName;
            var button = ui.ButtonBox(name, 10f + i * 130f, 100f, 120f, 120f, clicks, root);
            var letter = name;
            button.OnClick.AddListener(() =>
            {
                if (letter == Keyboard.DeleteButtonName) keys.Delete();
                else keys.Pressed(letter);
            });
            buttons[name] = button;
        }

        keys = root.AddComponent<Keyboard>();
        ui.Host.Step();
        return (ui, keys, buttons);
    }

    /// <summary>
    /// The row starts at y 100 and is 120 high, so 160 is its middle.
    /// </summary>
    static void Click(UiFixture ui, Button b) => ui.Click(b.Node.GetComponent<RectTransform>()!.CanvasRect.center.X, 160f);

    [Fact]
    public void Only_the_allowed_letters_and_delete_stay_usable_and_the_buffer_gives_them_back_in_order()
    {
        var (ui, keys, buttons) = Board();
        using var _ = ui;
        keys.DisableAllKeys("ABC");
        Assert.True(keys.HasDisabledKeys);
        Assert.Equal(new[] { "A", "B", "C", Keyboard.DeleteButtonName },
            buttons.Where(b => b.Value.Interactable).Select(b => b.Key));

        // A disabled key's click must not reach the buffer.
        Click(ui, buttons["E"]);
        Assert.False(keys.KeyPressed);
        Click(ui, buttons["A"]);
        Click(ui, buttons[Keyboard.DeleteButtonName]);
        Assert.True(keys.KeyPressed);
        // Each read takes the oldest character out, so the order of these lines matters. Delete
        // comes back as a space, and reading an empty buffer throws.
        Assert.Equal('A', keys.Input);
        Assert.Equal((char)Keyboard.DELETE, keys.Input);
        Assert.Equal(' ', (char)Keyboard.DELETE);
        Assert.False(keys.KeyPressed);
        Assert.Throws<InvalidOperationException>(() => keys.Input);
    }

    /// <summary>
    /// A key stays usable if its name occurs in the allowed text, and delete always does: "G"
    /// leaves 2 and "DEFG" leaves 5, while an empty text leaves all 8.
    /// </summary>
    [Theory]
    [InlineData("", 8)]
    [InlineData("G", 2)]
    [InlineData("DEFG", 5)]
    public void Disabling_takes_names_as_substrings_and_an_empty_list_changes_nothing(string allowed, int usable)
    {
        var (ui, keys, buttons) = Board();
        using var _ = ui;
        keys.DisableAllKeys(allowed);
        Assert.Equal(usable, buttons.Values.Count(b => b.Interactable));
        Assert.Equal(allowed.Length > 0, keys.HasDisabledKeys);
    }

    [Fact]
    public void Clear_empties_the_buffer_and_makes_every_key_usable_again()
    {
        var (ui, keys, buttons) = Board();
        using var _ = ui;
        keys.Pressed("Bee");
        keys.DisableAllKeys("A");
        keys.Clear();
        Assert.False(keys.KeyPressed);
        Assert.False(keys.HasDisabledKeys);
        Assert.All(buttons.Values, b => Assert.True(b.Interactable));
        keys.Pressed("Bee");
        // After "Bee" the first read gives its first character.
        Assert.Equal('B', keys.Input);
    }
}
