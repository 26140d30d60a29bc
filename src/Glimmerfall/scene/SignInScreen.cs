using System.Collections;
using System.Globalization;
using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Games;
using Glimmerfall.Protocol;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The sign-in screen that the games service opens: the player types the name shown on the leaderboards with the
/// on-screen keyboard or the physical one (Enter signs in, Backspace deletes), then signs in or cancels. A
/// failed sign-in says why and stays open for another try.
/// </summary>
public sealed class SignInScreen : Component, ISignInPrompt
{
    public const string ScreenName = "SignIn";

    /// <summary>Where the last name used is kept, to offer it again.</summary>
    public const string NameKey = "games.name";

    /// <summary>
    /// Counted in text elements, not chars, so a letter with a combining accent counts once.
    /// </summary>
    public const int MaxName = 20;

    /// <summary>Said when a typed character is one the game's font cannot show.</summary>
    public const string NotInFont = "The game cannot show some of those letters: use Latin letters, digits and signs.";

    /// <summary>The keys of the on-screen keyboard, by row; the delete key ends the last row.</summary>
    public static readonly string[] Rows = { "1234567890", "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM" };

    public TextLabel nameLabel = null!;
    public TextLabel statusLabel = null!;
    public TextLabel serviceLabel = null!;
    public Keyboard keyboard = null!;
    public Button signInButton = null!;
    public Button cancelButton = null!;

    /// <summary>The menus' keyboard focus: while it shows on a control, Enter presses that control, not "Sign in".</summary>
    public MenuFocus? focus;

    /// <summary>
    /// Null when nothing is being asked; Update, SignIn and Cancel then do nothing.
    /// </summary>
    SignInRequest? request;
    string typed = "";
    bool busy;
    /// <summary>
    /// Seconds since the name was last redrawn, in unscaled time.
    /// </summary>
    float caret;

    /// <summary>The name as typed so far.</summary>
    public string Typed => typed;

    public string Status => statusLabel.Text;

    public void Open(SignInRequest opened)
    {
        request = opened;
        busy = false;
        typed = Clip(World.Preferences.GetString(NameKey, ""));
        keyboard.Clear();
        statusLabel.Text = "Type the name the leaderboards show.";
        serviceLabel.Text = WhereScoresGo(opened.Service);
        Interactable(true);
        ShowName();
        AnimationManager.Instance?.Play(ScreenName);
    }

    /// <summary>Where the scores go, in the player's words: this computer, or the online service by its host.</summary>
    public static string WhereScoresGo(string service)
    {
        if (service.StartsWith("the local", StringComparison.Ordinal)) return "Your scores stay on this computer.";
        if (Uri.TryCreate(service, UriKind.Absolute, out var address) && address.Host.Length > 0)
            return $"Your scores go to the online service at {(address.IsDefaultPort ? address.Host : address.Authority)}.";
        return "Your scores go to the online service.";
    }

    /// <summary>The sign-in button: checks the name here first, then asks the service.</summary>
    public void SignIn()
    {
        if (request == null || busy) return;
        // Outer spaces are not sent, and a name of spaces alone counts as empty.
        var name = typed.Trim();
        if (name.Length == 0)
        {
            statusLabel.Text = "Type a name first.";
            return;
        }

        StartRoutine(Send(request, name));
    }

    public void Cancel()
    {
        if (request == null || busy) return;
        var ending = request;
        // Cleared before Finish runs, so a new request opened from inside that call is not wiped
        // afterwards.
        request = null;
        Close();
        ending.Finish(SignInStatus.Canceled);
    }

    /// <summary>
    /// Runs across frames: it yields on the service's task and resumes with the reply. Failure
    /// leaves request set, so the player can edit the name and send again.
    /// </summary>
    IEnumerator Send(SignInRequest sending, string name)
    {
        busy = true;
        Interactable(false);
        statusLabel.Text = "Signing in...";
        var task = sending.Send(name);
        yield return task;
        busy = false;
        Interactable(true);
        // If Open has put another request in place during the wait, this reply is dropped: it must
        // not close the screen or change the status of the newer one.
        if (request != sending) yield break;
        var reply = task.Result;
        if (reply.Status == GamesStatus.Ok && reply.Credentials != null)
        {
            // Stores the name from the returned credentials, which need not equal the text typed.
            World.Preferences.SetString(NameKey, reply.Credentials.Name);
            request = null;
            Close();
            sending.Finish(SignInStatus.Success, reply.Credentials);
            yield break;
        }

        // An Ok reply without credentials also lands here and takes the last arm.
        statusLabel.Text = reply.Status switch
        {
            GamesStatus.Invalid => $"That name cannot be used: letters, digits, spaces and signs, up to {MaxName}.",
            GamesStatus.TooManyRequests => "Too many tries just now. Wait a moment, then sign in again.",
            GamesStatus.ServerError => "The leaderboard service failed. Try again later.",
            _ => "The leaderboard service cannot be reached. Try again, or cancel.",
        };
    }

    protected override void Update()
    {
        if (request == null) return;
        bool changed = false;
        while (keyboard.KeyPressed)
        {
            char c = keyboard.Input;
            changed |= c == Keyboard.DELETE ? DeleteLast() : Append(c.ToString());
        }

        var input = World.Input;
        if (input.TypedText.Length > 0) changed |= Append(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) changed |= DeleteLast();
        if (input.GetKeyDown(Key.Enter) && focus is not { Showing: true, Focused: not null }) SignIn();

        caret += Time.UnscaledDeltaTime;
        if (changed || caret >= 0.5f)
        {
            caret = changed ? 0f : caret - 0.5f;
            ShowName();
        }
    }

    /// <summary>
    /// Returns true only if the name changed, so text that is filtered out or falls past the limit
    /// causes no redraw.
    /// </summary>
    bool Append(string text)
    {
        if (busy) return false;
        // The name is drawn with the game's font, here and on every leaderboard: what it cannot show stays out.
        text = FontGlyphs.Keep(text, out bool dropped);
        if (dropped) statusLabel.Text = NotInFont;
        // Clips after joining, because a combining mark can merge with the last letter already
        // typed. With 19 plain letters, adding "ab" keeps only the "a".
        var next = Clip(typed + text);
        if (next == typed) return false;
        typed = next;
        return true;
    }

    /// <summary>
    /// Removes a whole text element, so an accent goes with its letter. For "A", "e" and a
    /// combining accent, the elements start at 0 and 1, so the cut at 1 leaves "A".
    /// </summary>
    bool DeleteLast()
    {
        if (busy || typed.Length == 0) return false;
        var info = StringInfo.GetTextElementEnumerator(typed);
        int last = 0;
        while (info.MoveNext()) last = info.ElementIndex;
        typed = typed[..last];
        return true;
    }

    static string Clip(string text)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= MaxName ? text : info.SubstringByTextElements(0, MaxName);
    }

    void ShowName()
    {
        bool on = caret < 0.25f || busy;
        nameLabel.Text = typed + (on ? "|" : " ");
    }

    void Interactable(bool on)
    {
        signInButton.Interactable = on;
        cancelButton.Interactable = on;
    }

    void Close() => AnimationManager.Instance?.End(ScreenName);

    /// <summary>True while text typed here is taken: Backspace then deletes, and is no back key.</summary>
    public bool Typing => request != null;

    /// <summary>Builds the screen under the menus, on the overlay layer.</summary>
    public static SignInScreen Build(UiFactory ui, MenuScreens menus)
    {
        SignInScreen screen = null!;
        menus.AddScreen(ui, ScreenName, 1, node =>
        {
            // Opaque: the main menu's words showed through it.
            ui.Panel(node, new Color(0.04f, 0.03f, 0.1f, 1f));
            var centre = new Vector2(0.5f, 0.5f);
            ui.Label(node, "Title", "Sign in", 120f, centre, new Vector2(0f, 720f), new Vector2(1000f, 180f));
            var service = ui.Label(node, "Service", "", 38f, centre, new Vector2(0f, 600f), new Vector2(1000f, 70f), color: UiFactory.Dim);
            var field = ui.Rect(node, "Name Field", centre, centre, new Vector2(0f, 440f), new Vector2(900f, 150f));
            ui.Panel(field, new Color(0.16f, 0.13f, 0.3f, 1f), blocks: false);
            var name = ui.Label(field, "Name", "", 80f, centre, Vector2.Zero, new Vector2(860f, 140f));
            var status = ui.Label(node, "Status", "", 40f, centre, new Vector2(0f, 300f), new Vector2(1000f, 110f), color: UiFactory.Dim);

            var keysNode = ui.Rect(node, "Keyboard", centre, centre, new Vector2(0f, -120f), new Vector2(1060f, 480f));
            Keyboard keys = null!;
            var keyTint = new Color(0.86f, 0.85f, 0.96f, 1f);
            for (int r = 0; r < Rows.Length; r++)
            {
                var row = Rows[r];
                float y = 180f - r * 120f;
                float width = row.Length * 104f + (r == Rows.Length - 1 ? 208f : 0f);
                float x = -width / 2f + 52f;
                foreach (char c in row)
                {
                    var letter = c.ToString();
                    ui.Button(keysNode, letter, letter, centre, new Vector2(x, y), new Vector2(96f, 110f), keyTint,
                        () => keys.Pressed(letter), 56f);
                    x += 104f;
                }

                if (r == Rows.Length - 1)
                    ui.Button(keysNode, Keyboard.DeleteButtonName, "Del", centre, new Vector2(x + 52f, y), new Vector2(200f, 110f),
                        ResourceLoader.Palette[0], () => keys.Delete(), 52f);
            }

            keys = keysNode.AddComponent<Keyboard>();
            var signIn = ui.Button(node, "Sign In Button", "Sign in", centre, new Vector2(0f, -520f), new Vector2(640f, 150f),
                ResourceLoader.Palette[2], () => screen.SignIn());
            var cancel = ui.Button(node, "Cancel", "Cancel", centre, new Vector2(0f, -700f), new Vector2(640f, 150f),
                new Color(0.85f, 0.85f, 0.95f, 1f), () => screen.Cancel());
            screen = node.AddComponent<SignInScreen>(s =>
            {
                s.nameLabel = name;
                s.statusLabel = status;
                s.serviceLabel = service;
                s.keyboard = keys;
                s.signInButton = signIn;
                s.cancelButton = cancel;
            });
            node.AddComponent<BackKeyDialog>(d => d.onBack = () => screen.Cancel());
            node.AddComponent<BackspaceTyping>(b => b.typing = () => screen.Typing);
        });
        return screen;
    }
}
