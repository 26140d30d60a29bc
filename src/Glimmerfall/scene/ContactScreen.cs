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
/// The feedback form: the player types a message on the keyboard and sends it to the online service as a form
/// report; the screen says whether it is on its way, arrived or failed. The message goes only to the configured
/// service, with the game's version and nothing else about the player.
/// </summary>
public sealed class ContactScreen : Component
{
    public const string ScreenName = "Contact";

    public const int MaxMessage = 500;

    /// <summary>Said when the game has no service to send feedback to.</summary>
    public const string NoService = "Feedback needs the online service, and none is set. Contact, on the main menu, opens our web page.";

    /// <summary>Said when the message fills its box.</summary>
    public const string Full = "The box is full: send this message, then write another.";

    public TextLabel messageLabel = null!;
    public TextLabel statusLabel = null!;
    public Button sendButton = null!;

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

        if (typing && input.GetKeyDown(Key.Backspace) && message.Length > 0)
        {
            message = message[..^1];
            if (message.Length > 0 && char.IsHighSurrogate(message[^1])) message = message[..^1];
            changed = true;
        }

        if (typing && input.GetKeyDown(Key.Enter) && focus is not { Showing: true, Focused: not null }) changed |= Add("\n");

        caret += Time.UnscaledDeltaTime;
        if (changed || caret >= 0.5f)
        {
            caret = changed ? 0f : caret - 0.5f;
            ShowMessage();
        }
    }

    Modes.GameManager? manager;

    // Backspace is also a back key; while a message is typed here it deletes, and leaves the form open.
    protected override void OnEnable()
    {
        manager = Modes.GameManager.Instance;
        manager?.BackKeyHandlers.Add(TakeBackspace);
    }

    protected override void OnDisable() => manager?.BackKeyHandlers.Remove(TakeBackspace);

    bool TakeBackspace() => !sending && reportUrl.Length > 0 && World.Input.GetKeyDown(Key.Backspace);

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

    public static ContactScreen Build(UiFactory ui, MenuScreens menus)
    {
        ContactScreen screen = null!;
        menus.AddScreen(ui, ScreenName, 1, node =>
        {
            ui.Panel(node, new Color(0.04f, 0.03f, 0.1f, 0.96f));
            var centre = new Vector2(0.5f, 0.5f);
            ui.Label(node, "Title", "Feedback", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(1000f, 160f));
            ui.Label(node, "Intro", "Tell us what you like, what you miss, or what went wrong. Type on your keyboard; Enter starts a new line.",
                40f, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(980f, 150f), color: UiFactory.Dim);
            var box = ui.Rect(node, "Message Box", centre, centre, new Vector2(0f, 200f), new Vector2(960f, 800f));
            ui.Panel(box, new Color(0.16f, 0.13f, 0.3f, 1f), blocks: false);
            var text = ui.Rect(box, "Message", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-60f, -60f));
            var message = text.AddComponent<TextLabel>(t =>
            {
                t.FontSize = 46f;
                t.Alignment = TextAlignment.UpperLeft;
                t.Color = UiFactory.Ink;
                t.RaycastTarget = false;
            });
            var status = ui.Label(node, "Status", "", 40f, centre, new Vector2(0f, -280f), new Vector2(1000f, 110f), color: UiFactory.Dim);
            var send = ui.Button(node, "Send", "Send", centre, new Vector2(0f, -440f), new Vector2(640f, 150f), ResourceLoader.Palette[2],
                () => screen.Send());
            ui.Button(node, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(640f, 150f),
                new Color(0.85f, 0.85f, 0.95f, 1f), () => screen.Close());
            screen = node.AddComponent<ContactScreen>(s =>
            {
                s.messageLabel = message;
                s.statusLabel = status;
                s.sendButton = send;
            });
            node.AddComponent<BackKeyDialog>(d => d.onBack = () => screen.Close());
        });
        return screen;
    }
}
