using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Reports;
using Glimmerfall.Protocol;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The feedback form: the player types a message on the on-screen keyboard or the physical one and sends it to
/// the online service as a form report; the screen says whether it is on its way, arrived or failed. The message goes only to the configured
/// service, with the game's version and nothing else about the player.
/// </summary>
public sealed class ContactScreen : Component
{
    public const string ScreenName = "Contact";

    public const int MaxMessage = 500;

    /// <summary>Said when the game has no service to send feedback to.</summary>
    public const string NoService = "Messages go to the game's online service, and none is set up here, so this one cannot be sent.";

    /// <summary>Said when the message fills its box.</summary>
    public const string Full = "The box is full: send this message, then write another.";

    public TextLabel messageLabel = null!;
    public TextLabel statusLabel = null!;
    public Button sendButton = null!;

    /// <summary>The on-screen keyboard: letters and signs come through its buffer; its space, new-line and case keys act here.</summary>
    public Keyboard keyboard = null!;

    /// <summary>The on-screen letter keys with their captions, which show the case they type.</summary>
    public List<(Button Key, TextLabel Caption, char Letter)> letterKeys = new();

    bool capitals = true;

    /// <summary>The menus' keyboard focus: while it shows on a control, Enter presses that control and starts no new line.</summary>
    public MenuFocus? focus;

    /// <summary>Where reports go: the service's form address, or empty without a service.</summary>
    public string reportUrl = "";

    string message = "";
    float caret;
    RequestResult outcome = RequestResult.WAITING;
    bool sending;

    public string Message => message;

    public string Status => statusLabel.Text;

    /// <summary>The outcome of the last post.</summary>
    public RequestResult Outcome => outcome;

    public void Open()
    {
        message = "";
        keyboard.Clear();
        SetCapitals(true);
        sending = false;
        outcome = RequestResult.WAITING;
        statusLabel.Text = reportUrl.Length == 0 ? NoService : "Type your message, then send it.";
        sendButton.Interactable = reportUrl.Length > 0;
        ShowMessage();
        AnimationManager.Instance?.Play(ScreenName);
    }

    public void Close() => AnimationManager.Instance?.End(ScreenName);

    public void Send()
    {
        if (sending || reportUrl.Length == 0) return;
        var text = message.Trim();
        if (text.Length == 0)
        {
            statusLabel.Text = "Type a message first.";
            return;
        }

        var report = new Report(reportUrl, result =>
        {
            Heard(result);
            return null;
        });
        report.AddEntry("message", text);
        report.AddEntry("version", GameVersion.Current);
        report.AddEntry("system", Environment.OSVersion.Platform.ToString());
        sending = true;
        sendButton.Interactable = false;
        outcome = RequestResult.WAITING;
        statusLabel.Text = "Sending...";
        StartRoutine(report.Post());
    }

    void Heard(RequestResult result)
    {
        sending = false;
        outcome = result;
        sendButton.Interactable = true;
        if (result == RequestResult.SUCCESS)
        {
            message = "";
            ShowMessage();
            statusLabel.Text = "Thank you! Your message has arrived.";
        }
        else statusLabel.Text = "The message could not be sent. Try again later.";
    }

    protected override void Update()
    {
        var input = World.Input;
        bool changed = false;
        // Without a service nothing typed could be sent: nothing is taken.
        bool typing = !sending && reportUrl.Length > 0;
        if (typing && input.TypedText.Length > 0)
        {
            // What the game's font cannot show would be "?" in the box: it stays out, and the screen says why.
            var typed = FontGlyphs.Keep(input.TypedText, out bool dropped);
            if (dropped) statusLabel.Text = SignInScreen.NotInFont;
            foreach (var rune in typed.EnumerateRunes()) changed |= Add(rune.ToString());
        }

        while (keyboard.KeyPressed)
        {
            char c = keyboard.Input;
            if (!typing) continue;
            if (c == Keyboard.DELETE) changed |= DeleteLast();
            else if (Add(c.ToString()))
            {
                changed = true;
                // A capital begins a message and a sentence; the letters after it are small.
                if (capitals && char.IsLetter(c)) SetCapitals(false);
            }
        }

        if (typing && input.GetKeyDown(Key.Backspace)) changed |= DeleteLast();

        if (typing && input.GetKeyDown(Key.Enter) && focus is not { Showing: true, Focused: not null }) changed |= Add("\n");

        caret += Time.UnscaledDeltaTime;
        if (changed || caret >= 0.5f)
        {
            caret = changed ? 0f : caret - 0.5f;
            ShowMessage();
        }
    }

    bool DeleteLast()
    {
        if (message.Length == 0) return false;
        message = message[..^1];
        if (message.Length > 0 && char.IsHighSurrogate(message[^1])) message = message[..^1];
        return true;
    }

    /// <summary>The on-screen space and new-line keys: as typed ones, while a message can be typed.</summary>
    public void Type(string text)
    {
        if (sending || reportUrl.Length == 0 || !Add(text)) return;
        caret = 0f;
        ShowMessage();
        // After the end of a sentence, the next letter is a capital.
        if (text == "\n" || message.EndsWith(". ", StringComparison.Ordinal) || message.EndsWith("? ", StringComparison.Ordinal) ||
            message.EndsWith("! ", StringComparison.Ordinal))
            SetCapitals(true);
    }

    /// <summary>The case key: capitals or small letters on the on-screen keys.</summary>
    public void ToggleCapitals() => SetCapitals(!capitals);

    /// <summary>True while the on-screen letter keys type capitals.</summary>
    public bool Capitals => capitals;

    void SetCapitals(bool on)
    {
        capitals = on;
        foreach (var (_, caption, letter) in letterKeys)
            caption.Text = (on ? char.ToUpperInvariant(letter) : char.ToLowerInvariant(letter)).ToString();
    }

    /// <summary>True while text typed here is taken: Backspace then deletes, and is no back key.</summary>
    public bool Typing => !sending && reportUrl.Length > 0;

    void ShowMessage() => messageLabel.Text = message + (caret < 0.25f ? "|" : " ");

    /// <summary>Adds to the message while it stays within its length and its box, so nothing is typed out of sight.</summary>
    bool Add(string text)
    {
        var next = message + text;
        if (next.Length > MaxMessage) return false;
        messageLabel.Text = next + "|";
        bool fits = messageLabel.PreferredHeight <= messageLabel.Node.GetComponent<RectTransform>()!.Height;
        if (!fits)
        {
            ShowMessage();
            statusLabel.Text = Full;
            return false;
        }

        message = next;
        return true;
    }

    /// <summary>The on-screen keyboard's rows of letters; the delete key ends the last, and a row of signs, space, new line and case follows.</summary>
    public static readonly string[] Rows = { "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM" };

    public static readonly string[] Signs = { ",", ".", "?", "!" };

    public static ContactScreen Build(UiFactory ui, MenuScreens menus)
    {
        ContactScreen screen = null!;
        menus.AddScreen(ui, ScreenName, 1, node =>
        {
            // Opaque, as the sign-in is: nothing of the menu under it shows through.
            ui.Panel(node, new Color(0.04f, 0.03f, 0.1f, 1f));
            var centre = new Vector2(0.5f, 0.5f);
            ui.Label(node, "Title", "Feedback", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(1000f, 160f));
            ui.Label(node, "Intro", "Tell us what you like, what you miss, or what went wrong. Type here or on your keyboard.",
                40f, new Vector2(0.5f, 1f), new Vector2(0f, -275f), new Vector2(980f, 120f), color: UiFactory.Dim);
            var box = ui.Rect(node, "Message Box", centre, centre, new Vector2(0f, 410f), new Vector2(960f, 360f));
            ui.Panel(box, new Color(0.16f, 0.13f, 0.3f, 1f), blocks: false);
            var text = ui.Rect(box, "Message", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-60f, -50f));
            var message = text.AddComponent<TextLabel>(t =>
            {
                t.FontSize = 44f;
                t.Alignment = TextAlignment.UpperLeft;
                t.Color = UiFactory.Ink;
                t.RaycastTarget = false;
            });

            var keysNode = ui.Rect(node, "Keyboard", centre, centre, new Vector2(0f, -20f), new Vector2(1060f, 450f));
            Keyboard keys = null!;
            var letters = new List<(Button, TextLabel, char)>();
            var keyTint = new Color(0.86f, 0.85f, 0.96f, 1f);
            var wideTint = new Color(0.78f, 0.76f, 0.92f, 1f);
            Button Key(string name, string caption, float x, float y, float width, Action press, float size = 52f, Color? tint = null) =>
                ui.Button(keysNode, name, caption, centre, new Vector2(x, y), new Vector2(width, 100f), tint ?? keyTint, press, size);
            for (int r = 0; r < Rows.Length; r++)
            {
                var row = Rows[r];
                float y = 165f - r * 110f;
                float width = row.Length * 104f + (r == Rows.Length - 1 ? 208f : 0f);
                float x = -width / 2f + 52f;
                foreach (char c in row)
                {
                    char letter = c;
                    var button = Key(letter.ToString(), letter.ToString(), x, y, 96f,
                        () => keys.Pressed((screen.Capitals ? char.ToUpperInvariant(letter) : char.ToLowerInvariant(letter)).ToString()));
                    letters.Add((button, button.Node.GetComponentInChildren<TextLabel>(includeInactive: true)!, letter));
                    x += 104f;
                }

                if (r == Rows.Length - 1)
                    Key(Keyboard.DeleteButtonName, "Del", x + 52f, y, 200f, () => keys.Delete(), 48f, ResourceLoader.Palette[0]);
            }

            // The last row: case, the signs, space and a new line, 1,022 units across.
            float at = -511f;
            float Next(float width)
            {
                float middle = at + width / 2f;
                at += width + 8f;
                return middle;
            }

            Key("Case", "Aa", Next(150f), -165f, 150f, () => screen.ToggleCapitals(), 44f, wideTint);
            foreach (var sign in Signs)
            {
                var typed = sign;
                Key(sign, sign, Next(96f), -165f, 96f, () => keys.Pressed(typed));
            }

            Key("Space", "Space", Next(280f), -165f, 280f, () => screen.Type(" "), 44f, wideTint);
            Key("NewLine", "New line", Next(160f), -165f, 160f, () => screen.Type("\n"), 34f, wideTint);
            keys = keysNode.AddComponent<Keyboard>();

            var status = ui.Label(node, "Status", "", 40f, centre, new Vector2(0f, -310f), new Vector2(1000f, 100f), color: UiFactory.Dim);
            var send = ui.Button(node, "Send", "Send", centre, new Vector2(0f, -460f), new Vector2(560f, 130f), ResourceLoader.Palette[2],
                () => screen.Send());
            ui.Button(node, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(560f, 130f),
                new Color(0.85f, 0.85f, 0.95f, 1f), () => screen.Close());
            screen = node.AddComponent<ContactScreen>(s =>
            {
                s.messageLabel = message;
                s.statusLabel = status;
                s.sendButton = send;
                s.keyboard = keys;
                s.letterKeys = letters;
            });
            node.AddComponent<BackKeyDialog>(d => d.onBack = () => screen.Close());
            node.AddComponent<BackspaceTyping>(b => b.typing = () => screen.Typing);
        });
        return screen;
    }
}
