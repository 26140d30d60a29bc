using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// A sideways carousel of text entries: a row of labels under <see cref="board"/> that the player drags left or
/// right to the next or previous entry, the row easing into place and wrapping at both ends. A text taller than
/// the board scrolls upwards by itself after a second (or follows a vertical drag). Lay it out for three labels,
/// the middle one in view; the component sits on the node that takes the drags. <see cref="Next"/>,
/// <see cref="Prev"/> and <see cref="Populate"/> may be overridden.
/// </summary>
public class Billboard : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Canvas? canvas;
    public RectTransform board = null!;

    /// <summary>Share of one step a sideways drag must cover to change the entry.</summary>
    public float percentThreshold = 0.2f;

    /// <summary>Seconds of the eased move to the target.</summary>
    public float easing = 0.5f;

    /// <summary>Upward scroll speed of a long text, layout units per second.</summary>
    public float textSpeed = 15f;

    /// <summary>Gap added to the board's width to make one step, layout units.</summary>
    public int offsetX = 150;

    /// <summary>The board's first child is a fixed text that may scroll, without <see cref="Populate"/>.</summary>
    public bool staticTexts;

    public List<TextLabel> listTexts = new();
    public int currentHint = 1;
    public Vector3 targetPostion;
    public RectTransform? content;
    public float maxHeight;
    public float contentHeight;
    public bool xdrag = true;
    public int textCount;
    public bool smoothMove;
    public bool loop;
    public float smoothTime;
    public float loopTime;

    /// <summary>Number of entries.</summary>
    public int Count { get; private set; }

    /// <summary>One step of the row, layout units.</summary>
    public Vector3 Distance { get; private set; }

    public string[]? Texts { get; private set; }

    protected override void Awake()
    {
        maxHeight = board.Height;
        foreach (var child in board.Node.Children)
        {
            if (child.GetComponent<TextLabel>() is not { } label) continue;
            listTexts.Add(label);
            child.LocalPosition = new Vector3(child.LocalPosition.X, 0f, 0f);
        }

        textCount = listTexts.Count;
        Distance = textCount >= 2 ? listTexts[1].Node.LocalPosition - listTexts[0].Node.LocalPosition : Vector3.Zero;
        if (staticTexts && textCount > 0)
        {
            content = listTexts[0].Node.GetComponent<RectTransform>();
            contentHeight = listTexts[0].PreferredHeight;
        }
    }

    protected override void OnEnable()
    {
        Distance = Distance with { X = board.Width + offsetX };
        maxHeight = board.Height;
        StartLoopIfNeeded();
    }

    protected override void OnDisable()
    {
        smoothMove = false;
        loop = false;
    }

    /// <summary>Empties the labels and puts the row back where it starts.</summary>
    public void Reset()
    {
        board.OffsetMin = Vector2.Zero;
        board.OffsetMax = Vector2.Zero;
        Distance = Distance with { X = board.Width + offsetX };
        currentHint = 0;
        targetPostion = board.Node.LocalPosition;
        loop = false;
        if (textCount == 0) return;
        float x = board.Width * 0.5f - Distance.X * (textCount / 2);
        foreach (var label in listTexts)
        {
            label.Node.LocalPosition = new Vector3(x, 0f, 0f);
            label.Text = "";
            x += Distance.X;
        }
    }

    /// <summary>Shows a new list of entries, starting at the first.</summary>
    public virtual void Populate(string[] strs)
    {
        Reset();
        Texts = strs;
        Count = strs.Length;
        if (Count == 0) return;
        if (textCount > 0) listTexts[0].Text = strs[Count - 1];
        for (int i = 0; i + 1 < textCount && i < Count; i++) listTexts[i + 1].Text = strs[i];
        content = listTexts[textCount / 2].Node.GetComponent<RectTransform>();
        contentHeight = listTexts[textCount / 2].PreferredHeight;
        StartLoopIfNeeded();
    }

    /// <summary>
    /// New texts for the same entries, the one in view staying in view (its text from the top). A list of another
    /// length starts again at the first, as <see cref="Populate"/> does.
    /// </summary>
    public void Replace(string[] strs)
    {
        if (strs.Length != Count || Count == 0 || textCount == 0)
        {
            Populate(strs);
            return;
        }

        Texts = strs;
        for (int i = 0; i < textCount; i++)
            listTexts[i].Text = strs[(((currentHint + i - textCount / 2) % Count) + Count) % Count];
        ShowMiddle();
    }

    public virtual void Next()
    {
        currentHint = (currentHint + 1) % Count;
        targetPostion -= Distance;
        var first = listTexts[0];
        listTexts.RemoveAt(0);
        listTexts.Add(first);
        first.Text = Texts![(currentHint + 1) % Count];
        first.Node.LocalPosition += Distance * textCount;
        Settle();
    }

    public virtual void Prev()
    {
        if (currentHint <= 0) currentHint = Count;
        currentHint--;
        targetPostion += Distance;
        var last = listTexts[textCount - 1];
        listTexts.RemoveAt(textCount - 1);
        listTexts.Insert(0, last);
        last.Text = Texts![currentHint == 0 ? Count - 1 : currentHint - 1];
        last.Node.LocalPosition -= Distance * textCount;
        Settle();
    }

    /// <summary>The entry in the middle now, its text from the top, scrolling if it is long, the row easing to it.</summary>
    void Settle()
    {
        ShowMiddle();
        smoothMove = true;
    }

    /// <summary>The middle entry's text from the top, scrolling if it is long.</summary>
    void ShowMiddle()
    {
        var middle = listTexts[textCount / 2];
        content = middle.Node.GetComponent<RectTransform>();
        contentHeight = middle.PreferredHeight;
        var p = middle.Node.LocalPosition;
        middle.Node.LocalPosition = new Vector3(p.X, 0f, 0f);
        StartLoopIfNeeded();
    }

    void StartLoopIfNeeded()
    {
        if (content == null) return;
        loop = maxHeight < contentHeight;
        if (loop) loopTime = 0f;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        loop = false;
        var delta = eventData.Delta != Vector2.Zero ? eventData.Delta : eventData.Position - eventData.PressPosition;
        if (MathF.Abs(delta.Y) > MathF.Abs(delta.X) && maxHeight < contentHeight) xdrag = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (xdrag)
        {
            if (Count < 2)
            {
                xdrag = false;
                return;
            }

            // The row follows the finger: pixels become layout units, whatever the window's size.
            board.Node.LocalPosition = targetPostion + new Vector3((eventData.Position.X - eventData.PressPosition.X) / Scale, 0f, 0f);
            return;
        }

        if (content == null) return;
        var p = content.Node.LocalPosition;
        float y = p.Y + eventData.Delta.Y / Scale;
        if (y > contentHeight) y = -maxHeight;
        else if (y < -maxHeight) y = contentHeight;
        content.Node.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (xdrag)
        {
            float step = Distance.X;
            float f = step == 0f ? 0f : (eventData.PressPosition.X - eventData.Position.X) / Scale / step;
            if (MathF.Abs(f) >= percentThreshold && Count > 0)
            {
                if (f > 0f) Next();
                else Prev();
            }

            smoothMove = true;
        }
        else xdrag = true;

        if (!loop) StartLoopIfNeeded();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (smoothMove)
        {
            smoothTime += dt / easing;
            float s = MathUtil.SmoothStep(0f, 1f, smoothTime);
            board.Node.LocalPosition = Vector3.Lerp(board.Node.LocalPosition, targetPostion, s);
            if (smoothTime >= 1f)
            {
                board.Node.LocalPosition = targetPostion;
                smoothMove = false;
                smoothTime = 0f;
            }
        }

        if (loop && content != null)
        {
            if (loopTime < 1f)
            {
                loopTime += dt;
                return;
            }

            var p = content.Node.LocalPosition;
            float y = p.Y + dt * textSpeed;
            if (y > contentHeight) y = -maxHeight;
            content.Node.LocalPosition = new Vector3(p.X, y, 0f);
        }
    }

    float Scale => canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
}
