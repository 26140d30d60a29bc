using System.Globalization;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Screens;

namespace Glimmerfall.Puzzle;

/// <summary>
/// A paged grid of level buttons: one page per <see cref="buttonsPerRow"/> × <see cref="buttonsPerColumn"/>
/// buttons, made under this node (which holds only its pages once built), one button per level labelled with
/// the level's number. <see cref="prev"/> and <see cref="next"/> page back and forth, wrapping around when
/// <see cref="circular"/> is set. Buttons start locked; <see cref="EnableLevels"/> unlocks the first n. A click
/// on a level button calls <see cref="LoadLevel"/> with the level's index, from 0.
/// </summary>
public class LevelSelector : Component
{
    public const string PagePrefix = "Page-";

    /// <summary>Template of one level button: a button with a text label among its children.</summary>
    public NodeTemplate? buttonTemplate;

    /// <summary>Prefix of every button's label and name.</summary>
    public string buttonText = "Lv ";

    public int buttonsPerRow = 3;

    /// <summary>Buttons per column of a page: the page's fixed number of rows.</summary>
    public int buttonsPerColumn = 5;

    /// <summary>Where the buttons sit within a page.</summary>
    public TextAlignment anchor = TextAlignment.UpperLeft;

    /// <summary>The gap between buttons, x and y, in canvas units.</summary>
    public Vector2 spacing;

    /// <summary>The offset by which each new page is moved after it is placed, in canvas units.</summary>
    public Vector3 postionOffset;

    public NodeTemplate? panelTemplate;

    public Button? prev;

    public Button? next;

    /// <summary>Paging wraps around at both ends.</summary>
    public bool circular;

    /// <summary>One per level, in level order.</summary>
    public Button[] buttons = Array.Empty<Button>();

    public Node[]? panels;

    public int currentPage;

    public int amountPerPage;

    public int numberOfLevels;

    public int enabledLevels;

    /// <summary>The button size of the pages is to be worked out again in the next frame.</summary>
    public bool resetCellSize;

    bool warnedTemplate;

    /// <summary>The button of the newest unlocked level, or null when no level is unlocked.</summary>
    public Button? LastActiveButton =>
        enabledLevels - 1 >= 0 && enabledLevels - 1 < buttons.Length ? buttons[enabledLevels - 1] : null;

    /// <summary>The number of pages (0 before the selector is built).</summary>
    public int PageCount => panels?.Length ?? 0;

    protected override void Awake()
    {
        next?.OnClick.AddListener(NextPanel);
        prev?.OnClick.AddListener(PrevPanel);
    }

    protected override void Update()
    {
        if (!resetCellSize) return;
        resetCellSize = false;
        var size = RecalculateCellSize();
        foreach (var page in Node.Children)
            if (page.GetComponent<GridLayoutGroup>() is { } grid)
                grid.CellSize = size;
    }

    /// <summary>Builds the pages and their buttons, all locked; shows the current page.</summary>
    public void CreateLevelSelector(int numberOfLevels)
    {
        if (numberOfLevels < 1) return;
        if (buttonsPerRow < 1 || buttonsPerColumn < 1)
        {
            World.Log.Warn($"Level selector '{Node.Name}' needs at least one button per row and column " +
                           $"(has {buttonsPerRow} x {buttonsPerColumn}); no levels are shown.");
            return;
        }

        amountPerPage = buttonsPerRow * buttonsPerColumn;
        this.numberOfLevels = numberOfLevels;
        int pages = (int)MathF.Ceiling((float)numberOfLevels / amountPerPage);
        buttons = new Button[numberOfLevels];
        panels = new Node[pages];

        int created = 0;
        for (int k = 1; k <= pages - 1; k++)
        {
            panels[k - 1] = CreatePanel(PagePrefix + k.ToString(CultureInfo.InvariantCulture));
            CreateButtons(panels[k - 1], amountPerPage, created);
            panels[k - 1].SetActive(false);
            created += amountPerPage;
        }

        if (numberOfLevels - created > 0)
        {
            panels[pages - 1] = CreatePanel(PagePrefix + pages.ToString(CultureInfo.InvariantCulture));
            CreateButtons(panels[pages - 1], numberOfLevels - created, created);
            panels[pages - 1].SetActive(false);
        }

        currentPage = Math.Clamp(currentPage, 0, pages - 1);
        panels[currentPage].SetActive(true);
        resetCellSize = true;
    }

    /// <summary>Makes one empty page under this node, stretched over it and moved by <see cref="postionOffset"/>.</summary>
    public Node CreatePanel(string name)
    {
        panelTemplate ??= PageTemplate(buttonsPerColumn, anchor, spacing);
        var page = panelTemplate.Instantiate(Node);
        var rt = page.GetComponent<RectTransform>() ?? page.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
        });
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        page.LocalPosition += postionOffset;
        page.Name = name;
        return page;
    }

    /// <summary>Makes <paramref name="buttonAmount"/> locked buttons on a page, for the levels from <paramref name="buttonsCreated"/> on.</summary>
    public void CreateButtons(Node panel, int buttonAmount, int buttonsCreated)
    {
        buttonTemplate ??= DefaultButtonTemplate();
        if (buttonAmount <= 0) return;
        for (int i = buttonsCreated; i < buttonsCreated + buttonAmount; i++)
        {
            var copy = buttonTemplate.Instantiate(panel);
            string name = buttonText + (i + 1).ToString(CultureInfo.InvariantCulture);
            copy.Name = name;
            var label = copy.GetComponentInChildren<TextLabel>(includeInactive: true);
            if (label != null) label.Text = name;
            var button = copy.GetComponent<Button>();
            if (button == null)
            {
                if (!warnedTemplate)
                    World.Log.Warn($"Level button template '{buttonTemplate.Name}' makes no button; one is added to each copy.");
                warnedTemplate = true;
                button = copy.AddComponent<Button>();
            }

            // The level's command replaces whatever the template wired; the click sound stays.
            button.OnClick.RemoveAllListeners();
            if (copy.GetComponent<ButtonEvent>() is { } click) button.OnClick.AddListener(click.OnPressed);
            button.Interactable = false;
            if (i < buttons.Length) buttons[i] = button;
            int index = i;
            button.OnClick.AddListener(() => LoadLevel(index));
        }
    }

    /// <summary>The size of one button, so that a page's buttons and gaps fill it exactly; (0, 0) without pages.</summary>
    public Vector2 RecalculateCellSize()
    {
        if (panels is not { Length: > 0 } || panels[0] == null) return Vector2.Zero;
        var rt = panels[0].GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        var rect = rt.Rect;
        float width = (rect.width - spacing.X * (buttonsPerRow - 1)) / buttonsPerRow;
        float height = (rect.height - spacing.Y * (buttonsPerColumn - 1)) / buttonsPerColumn;
        return new Vector2(width, height);
    }

    /// <summary>Unlocks the first <paramref name="number"/> buttons and shows the page of the last of them.</summary>
    public void EnableLevels(int number)
    {
        if (buttons.Length == 0 || panels == null) return;
        number = Math.Clamp(number, 0, buttons.Length);
        for (int i = 0; i < number; i++) buttons[i].Interactable = true;
        ShowPage(false);
        currentPage = (number - 1) / amountPerPage;
        ShowPage(true);
        CheckPrevNextButtons(currentPage);
        enabledLevels = number;
    }

    /// <summary>Sets whether the page buttons can be pressed on page <paramref name="i"/>.</summary>
    public void CheckPrevNextButtons(int i)
    {
        int pages = PageCount;
        if (pages > 0)
        {
            SetInteractable(prev, i > 0 || circular);
            SetInteractable(next, i < pages - 1 || circular);
        }
        else
        {
            SetInteractable(prev, false);
            SetInteractable(next, false);
        }
    }

    public void NextPanel()
    {
        int pages = PageCount;
        if (pages == 0) return;
        ShowPage(false);
        currentPage += 1;
        if (currentPage >= pages - 1)
        {
            SetInteractable(next, circular);
            currentPage = circular ? currentPage % pages : pages - 1;
        }

        ShowPage(true);
        if (prev is { Interactable: false } && currentPage > 0) prev.Interactable = true;
    }

    public void PrevPanel()
    {
        int pages = PageCount;
        if (pages == 0) return;
        ShowPage(false);
        currentPage -= 1;
        if (currentPage <= 0)
        {
            SetInteractable(prev, circular);
            if (currentPage < 0) currentPage = circular ? pages - 1 : 0;
        }

        ShowPage(true);
        if (next is { Interactable: false } && currentPage < pages - 1) next.Interactable = true;
    }

    /// <summary>Every level button calls this with its level index; a selector for a mode starts that level here.</summary>
    public virtual void LoadLevel(int idx)
    {
    }

    void ShowPage(bool shown)
    {
        if (panels == null || currentPage < 0 || currentPage >= panels.Length) return;
        panels[currentPage]?.SetActive(shown);
    }

    static void SetInteractable(Button? button, bool value)
    {
        if (button != null) button.Interactable = value;
    }

    static NodeTemplate PageTemplate(int rows, TextAlignment alignment, Vector2 gap) => new("Page", node =>
    {
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = Vector2.Zero;
        });
        node.AddComponent<GridLayoutGroup>(g =>
        {
            g.GridConstraint = GridLayoutGroup.Constraint.FixedRowCount;
            g.ConstraintCount = rows;
            g.ChildAlignment = alignment;
            g.Spacing = gap;
        });
    });

    /// <summary>
    /// Used when the scene gives no template: a plain pressable rectangle with a centred caption, so the levels
    /// can still be told apart and chosen.
    /// </summary>
    static NodeTemplate DefaultButtonTemplate() => new("Level Button", node =>
    {
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(1f, 0f);
            r.AnchorMax = new Vector2(0f, 1f);
            r.Pivot = new Vector2(0.5f, 0.5f);
        });
        node.AddComponent<Image>();
        node.AddComponent<Button>();
        node.AddComponent<ButtonEvent>();
        var caption = node.World.CreateNode("Text", node);
        caption.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        caption.AddComponent<TextLabel>(t =>
        {
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = Color.Black;
            t.Wrap = false;
            t.RaycastTarget = false;
        });
    });
}
