using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Online.Ads;

/// <summary>
/// The desktop's advertising service: house adverts for the game's own modes and features, from a catalogue
/// under the assets folder, drawn by the game. A banner is a strip at its position; an interstitial or a
/// rewarded advert covers the screen with a countdown, and its close control appears after a few seconds. A
/// load is answered after a short delay timed off the frame loop, and every answer reaches the game on the
/// frame loop. The service cannot start without its catalogue, and its catalogue can make every load fail.
/// </summary>
public sealed partial class HouseAdService : IAdService
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    public static readonly Color Backdrop = new(0.04f, 0.03f, 0.1f, 0.97f);
    public static readonly Color Card = new(0.13f, 0.11f, 0.26f, 1f);
    public static readonly Color Ink = new(0.97f, 0.96f, 1f, 1f);
    public static readonly Color Dim = new(0.78f, 0.76f, 0.9f, 1f);

    readonly World world;
    readonly HouseAdOptions options;
    readonly ConcurrentQueue<Action> answers = new();
    readonly List<FullScreenAd> open = new();
    HouseAdCatalogue? catalogue;
    Node? root;
    int next;
    bool? failLoads;

    public HouseAdService(World world, HouseAdOptions? options = null)
    {
        this.world = world;
        this.options = options ?? new HouseAdOptions();
    }

    /// <summary>The catalogue read when the service started; null before, or when it could not start.</summary>
    public HouseAdCatalogue? Catalogue => catalogue;

    /// <summary>Every load fails, on purpose; from the options, else the catalogue, and switchable while it runs.</summary>
    public bool FailLoads
    {
        get => failLoads ?? options.FailLoads ?? catalogue?.FailLoads ?? false;
        set => failLoads = value;
    }

    public float LoadDelay => options.LoadDelay ?? catalogue?.LoadDelay ?? 0.6f;

    public float CloseAfter => options.CloseAfter ?? catalogue?.CloseAfter ?? 3f;

    /// <summary>The full-screen advert on screen now, or null.</summary>
    public IFullScreenAd? OpenAd => open.Count > 0 ? open[^1] : null;

    public void Initialize(Action<string> onComplete)
    {
        try
        {
            catalogue = HouseAdCatalogue.Read(world.Resources.PathOf(options.CataloguePath));
        }
        catch (AdServiceException e)
        {
            world.Log.Warn($"The advertising service cannot start, the game runs without adverts: {e.Message}");
            throw;
        }

        // The turns begin somewhere else each run, so the first advert of a run is not always the same one. The
        // chance is not the world's: adverts must not move the game's own random draws, which replays repeat.
        int count = catalogue.Adverts.Count;
        next = count == 0 ? 0 : ((options.FirstAdvert ?? Random.Shared.Next(count)) % count + count) % count;
        root = world.CreateNode("House Adverts");
        root.AddComponent<Canvas>(c => c.SortOrder = options.CanvasOrder);
        root.AddComponent<HouseAdPump>(p => p.service = this);
        answers.Enqueue(() => onComplete("ready"));
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        new BannerView(this, adUnitId, size, position);

    public IFullScreenAd CreateInterstitial(string adUnitId) => new FullScreenAd(this, adUnitId, Interstitial);

    public IFullScreenAd CreateRewarded(string adUnitId) => new FullScreenAd(this, adUnitId, Rewarded);

    /// <summary>
    /// Once a frame: the answers that have come in, then the open advert's countdown. The back key closes an
    /// open advert once its close control shows, as the close control does.
    /// </summary>
    internal void Pump(float realSeconds)
    {
        while (answers.TryDequeue(out var answer)) answer();
        for (int i = open.Count - 1; i >= 0; i--) open[i].Tick(realSeconds);
        if (open.Count > 0 && world.Input.GetKeyDown(Key.Back)) open[^1].CloseByKey();
    }

    /// <summary>
    /// Answers a load after the service's delay, timed on another thread and run on the frame loop; without a
    /// delay, on the next frame.
    /// </summary>
    void AnswerLater(Action answer)
    {
        if (!(LoadDelay > 0f))
        {
            answers.Enqueue(answer);
            return;
        }

        _ = Task.Delay(TimeSpan.FromSeconds(LoadDelay)).ContinueWith(_ => answers.Enqueue(answer), TaskScheduler.Default);
    }

    /// <summary>The next advert for a slot, in turn, or why there is none.</summary>
    (HouseAdvert? Advert, string Reason) Pick(string format, string unit)
    {
        if (FailLoads) return (null, "The house advert service is set to fail every load");
        if (!UnitId().IsMatch(unit)) return (null, $"Not an ad-unit id: {unit}");
        var adverts = catalogue!.Adverts;
        for (int k = 0; k < adverts.Count; k++)
        {
            var advert = adverts[(next + k) % adverts.Count];
            if (!advert.Fits(format)) continue;
            next = (next + k + 1) % adverts.Count;
            return (advert, "");
        }

        return (null, $"No {format} advert in the catalogue");
    }

    static bool IsTestUnit(string unit) => unit.StartsWith("house-pub-0000000000000000/", StringComparison.Ordinal);

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}/[0-9]{1,20}$")]
    private static partial Regex UnitId();

    Sprite? PictureOf(HouseAdvert advert)
    {
        if (advert.Picture.Length == 0) return null;
        if (!HouseAdCatalogue.IsInside(world.Resources.Root, advert.Picture))
        {
            world.Log.Warn($"An advert is shown without its picture: \"{advert.Picture}\" is not a picture under the assets folder.");
            return null;
        }

        try
        {
            return world.Resources.LoadSprite(advert.Picture, new Vector2(0.5f, 0.5f), 100f);
        }
        catch (ResourceException e)
        {
            world.Log.Warn($"An advert is shown without its picture: {e.Message}");
            return null;
        }
    }

    // Drawing: plain rectangles, the game's own pictures and text.
    static Node Rect(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        RectTransform.Create(parent, name, anchorMin, anchorMax, position, size, pivot);

    static Image Paint(Node node, Color colour, bool blocks, Sprite? sprite = null) => node.AddComponent<Image>(i =>
    {
        i.Color = colour;
        i.Sprite = sprite;
        i.RaycastTarget = blocks;
        i.PreserveAspect = sprite != null;
    });

    TextLabel Label(Node parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        Color colour, TextAlignment alignment = TextAlignment.MiddleCenter, bool wrap = true)
    {
        return Rect(parent, name, anchor, anchor, position, box).AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = colour;
            t.Alignment = alignment;
            t.Wrap = wrap;
            t.RaycastTarget = false;
        });
    }

    static TextLabel Label(Node box, string text, float size, Color colour, TextAlignment alignment) =>
        box.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = colour;
            t.Alignment = alignment;
            t.RaycastTarget = false;
        });

    /// <summary>Makes a wrapping label smaller, down to a floor, until its text takes at most so many lines that fit its height.</summary>
    static void Fit(TextLabel label, int lines, float smallest)
    {
        float height = label.Node.GetComponent<RectTransform>()!.Height;
        while (label.FontSize > smallest &&
               (label.Lines.Count > lines || label.PreferredHeight > height + 0.5f))
            label.FontSize = MathF.Max(smallest, label.FontSize - 2f);
    }

    /// <summary>A banner: a strip at its place, loaded with an advert after the service's delay.</summary>
    sealed class BannerView : IBannerView
    {
        readonly HouseAdService service;
        readonly string unit;
        readonly AdSize size;
        readonly AdPosition position;
        Node? strip;
        int loads;
        bool destroyed;
        bool shownBefore;

        public BannerView(HouseAdService service, string unit, AdSize size, AdPosition position)
        {
            this.service = service;
            this.unit = unit;
            this.size = size;
            this.position = position;
        }

        public event Action? OnAdLoaded;

        public event Action<string>? OnAdFailedToLoad;

        /// <summary>The strip, once an advert has loaded.</summary>
        public Node? Strip => strip;

        public void LoadAd(AdRequest request)
        {
            if (destroyed) return;
            int ticket = ++loads;
            service.AnswerLater(() =>
            {
                if (destroyed || ticket != loads) return;
                var (advert, reason) = service.Pick(Banner, unit);
                if (advert == null)
                {
                    OnAdFailedToLoad?.Invoke(reason);
                    return;
                }

                bool shown = strip?.ActiveSelf ?? false;
                strip?.Destroy();
                strip = service.BuildBanner(advert, size, position, IsTestUnit(unit));
                strip.SetActive(shown);
                OnAdLoaded?.Invoke();
            });
        }

        /// <summary>Shows the strip; one shown again after it was hidden has the next advert in turn.</summary>
        public void Show()
        {
            if (strip == null || strip.ActiveSelf) return;
            if (shownBefore && service.Pick(Banner, unit) is ({ } next, _))
            {
                strip.Destroy();
                strip = service.BuildBanner(next, size, position, IsTestUnit(unit));
            }

            shownBefore = true;
            strip.SetActive(true);
        }

        public void Hide() => strip?.SetActive(false);

        public void Destroy()
        {
            destroyed = true;
            strip?.Destroy();
            strip = null;
        }
    }

    Node BuildBanner(HouseAdvert advert, AdSize size, AdPosition position, bool test)
    {
        bool top = position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;
        float x = position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
            AdPosition.TopRight or AdPosition.BottomRight => 1f,
            _ => 0.5f,
        };
        float y = position == AdPosition.Center ? 0.5f : top ? 1f : 0f;
        float height = size.Height * 3f;
        var strip = size.IsFullWidth
            ? Rect(root!, "Banner", new Vector2(0f, y), new Vector2(1f, y), Vector2.Zero, new Vector2(0f, height), new Vector2(0.5f, y))
            : Rect(root!, "Banner", new Vector2(x, y), new Vector2(x, y), Vector2.Zero, new Vector2(size.Width * 3f, height), new Vector2(x, y));
        Paint(strip, Card, blocks: true);
        var edge = Rect(strip, "Edge", new Vector2(0f, top ? 0f : 1f), new Vector2(1f, top ? 0f : 1f), Vector2.Zero,
            new Vector2(0f, 8f), new Vector2(0.5f, top ? 0f : 1f));
        Paint(edge, advert.Colour, blocks: false);
        var picture = PictureBox(strip, advert, height);
        float left = picture ? height + 10f : 30f;
        // The words take the strip between the picture and the tag: the title on one line, the text on two, each
        // made smaller until it fits, so that a long advert never runs under the tag or off the screen.
        var textArea = Rect(strip, "Words", Vector2.Zero, Vector2.One, new Vector2(left / 2f - 90f, 0f), new Vector2(-left - 180f, -24f));
        var title = Label(Rect(textArea, "Title", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -30f), new Vector2(0f, 60f)),
            advert.Title, 48f, advert.Colour, TextAlignment.MiddleLeft);
        Fit(title, 1, 30f);
        var words = Label(Rect(textArea, "Text", Vector2.Zero, Vector2.One, new Vector2(0f, -32f), new Vector2(0f, -64f)),
            advert.Text, 30f, Dim, TextAlignment.MiddleLeft);
        Fit(words, 2, 20f);
        Label(strip, "Tag", test ? "Test advert" : "Advert", 26f, new Vector2(1f, 0.5f), new Vector2(-95f, 0f),
            new Vector2(170f, 40f), Dim);
        return strip;

        bool PictureBox(Node parent, HouseAdvert ad, float side)
        {
            var sprite = PictureOf(ad);
            if (sprite == null) return false;
            var box = Rect(parent, "Picture", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(side / 2f + 10f, 0f),
                new Vector2(side - 30f, side - 30f));
            Paint(box, ad.Colour, blocks: false, sprite);
            return true;
        }
    }

    /// <summary>An interstitial or rewarded advert: a page over the whole screen until the player closes it.</summary>
    sealed class FullScreenAd : IFullScreenAd
    {
        readonly HouseAdService service;
        readonly string unit;
        readonly string format;
        HouseAdvert? advert;
        Node? page;
        TextLabel? countdown;
        TextLabel? offer;
        Button? close;
        float left;
        int loads;
        bool loaded;
        bool destroyed;

        public FullScreenAd(HouseAdService service, string unit, string format)
        {
            this.service = service;
            this.unit = unit;
            this.format = format;
        }

        public event Action? OnAdLoaded;

        public event Action<string>? OnAdFailedToLoad;

        public event Action? OnAdOpening;

        public event Action? OnAdClosed;

        public Button? CloseButton => close;

        public void LoadAd(AdRequest request)
        {
            if (destroyed) return;
            int ticket = ++loads;
            service.AnswerLater(() =>
            {
                if (destroyed || ticket != loads) return;
                var (picked, reason) = service.Pick(format, unit);
                if (picked == null)
                {
                    OnAdFailedToLoad?.Invoke(reason);
                    return;
                }

                advert = picked;
                loaded = true;
                OnAdLoaded?.Invoke();
            });
        }

        /// <summary>Loaded and not yet shown: an advert opens once.</summary>
        public bool IsLoaded() => loaded && !destroyed && page == null;

        public void Show()
        {
            if (!IsLoaded()) return;
            loaded = false;
            left = service.CloseAfter;
            page = service.BuildPage(advert!, format, IsTestUnit(unit), out countdown, out offer, out close);
            close.OnClick.AddListener(Closed);
            close.Node.SetActive(left <= 0f);
            service.open.Add(this);
            Tick(0f);
            OnAdOpening?.Invoke();
        }

        internal void Tick(float realSeconds)
        {
            if (page == null) return;
            left = Math.Max(0f, left - realSeconds);
            int seconds = (int)MathF.Ceiling(left);
            if (countdown != null)
                countdown.Text = seconds > 0
                    ? (format == Rewarded ? "Reward in " : "Close in ") + seconds.ToString(CultureInfo.InvariantCulture)
                    : format == Rewarded ? "Thanks for watching!" : "";
            // Watched to the end: the offer is kept, and the card says so rather than ask for more watching.
            if (offer != null) offer.Text = seconds > 0 ? OfferText : RewardText;
            if (seconds == 0 && close != null && !close.Node.ActiveSelf) close.Node.SetActive(true);
        }

        internal void CloseByKey()
        {
            if (close is { Node.ActiveSelf: true }) Closed();
        }

        void Closed()
        {
            if (page == null) return;
            TakeDown();
            OnAdClosed?.Invoke();
        }

        void TakeDown()
        {
            page?.Destroy();
            page = null;
            countdown = null;
            offer = null;
            close = null;
            service.open.Remove(this);
        }

        public void Destroy()
        {
            destroyed = true;
            TakeDown();
        }
    }

    /// <summary>The rewarded advert's line under its text while it plays, and once it has been watched.</summary>
    public const string OfferText = "Watch to the end for your reward";
    public const string RewardText = "Reward earned: close the advert to get it";

    Node BuildPage(HouseAdvert advert, string format, bool test, out TextLabel countdown, out TextLabel? offer, out Button close)
    {
        var page = Rect(root!, format == Rewarded ? "Rewarded Advert" : "Interstitial Advert", Vector2.Zero, Vector2.One,
            Vector2.Zero, Vector2.Zero);
        // It takes every click: nothing under it can be pressed while it is up.
        Paint(page, Backdrop, blocks: true);
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        Label(page, "Tag", test ? "Test advert" : "Advert", 36f, new Vector2(0f, 1f), new Vector2(160f, -70f),
            new Vector2(280f, 60f), Dim);
        // Wide enough for "Thanks for watching!" on one line.
        countdown = Label(page, "Countdown", "", 44f, new Vector2(1f, 1f), new Vector2(-300f, -70f),
            new Vector2(560f, 60f), Dim);
        var card = Rect(page, "Card", centre, centre, new Vector2(0f, 40f), new Vector2(920f, 1160f));
        Paint(card, Card, blocks: true);
        var band = Rect(card, "Band", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 16f),
            new Vector2(0.5f, 1f));
        Paint(band, advert.Colour, blocks: false);
        var sprite = PictureOf(advert);
        if (sprite != null)
            Paint(Rect(card, "Picture", top, top, new Vector2(0f, -290f), new Vector2(420f, 420f)), advert.Colour, false, sprite);
        // Room for a title of two lines above the text.
        Label(card, "Title", advert.Title, 74f, top, new Vector2(0f, -620f), new Vector2(860f, 170f), advert.Colour);
        Label(card, "Text", advert.Text, 46f, top, new Vector2(0f, -830f), new Vector2(820f, 220f), Ink,
            TextAlignment.UpperCenter);
        offer = format == Rewarded
            ? Label(card, "Offer", OfferText, 36f, top, new Vector2(0f, -1010f), new Vector2(820f, 60f), Dim)
            : null;

        var button = Rect(page, "Close", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(560f, 140f));
        Paint(button, advert.Colour, blocks: true, options.ButtonSprite).PreserveAspect = false;
        close = button.AddComponent<Button>();
        Label(button, "Caption", "Close", 62f, centre, Vector2.Zero, new Vector2(560f, 140f), new Color(0.12f, 0.08f, 0.22f, 1f),
            wrap: false);
        return page;
    }
}
