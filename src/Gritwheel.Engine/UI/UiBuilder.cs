namespace Gritwheel.Engine;

/// <summary>Where an element hangs in its parent. Point anchors also put the pivot there, so a position is
/// the offset from that corner or edge (y up); stretched anchors follow the parent's size.</summary>
public enum Anchor
{
    TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight,
    /// <summary>Fills the parent; size is added to the parent's (negative insets it).</summary>
    Stretch,
    StretchTop, StretchMiddle, StretchBottom, StretchLeft, StretchCenter, StretchRight,
}

/// <summary>Colours and sizes shared by every screen, so they look like one game.</summary>
public sealed class UiTheme
{
    public Font? font;
    public Font? boldFont;
    public Color panel = new(0.08f, 0.1f, 0.16f, 0.82f);
    public Color panelLight = new(0.16f, 0.19f, 0.28f, 0.9f);
    public Color text = new(0.96f, 0.97f, 1f, 1f);
    public Color textDim = new(0.7f, 0.74f, 0.82f, 1f);
    public Color accent = new(1f, 0.72f, 0.1f, 1f);
    public Color button = new(0.2f, 0.5f, 0.95f, 1f);
    public Color buttonText = Color.white;
    public Color barBack = new(0f, 0f, 0f, 0.45f);
    public Color inputBack = new(0f, 0f, 0f, 0.35f);
    public float panelRadius = 14f;
    public float buttonRadius = 10f;
    public int bodySize = 22;
    public int smallSize = 17;
    public int titleSize = 30;
    /// <summary>The one bold size for big numbers (speed, rank, coins).</summary>
    public int displaySize = 52;
    public ColorBlock buttonColors = new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.2f, 1.2f, 1.2f, 1f),
        pressedColor = new Color(0.72f, 0.72f, 0.72f, 1f),
        disabledColor = new Color(0.55f, 0.55f, 0.6f, 0.6f),
        colorMultiplier = 1f,
    };
}

/// <summary>
/// Short calls that build UI trees, so a screen's code reads like its layout:
/// <c>ui.Panel("hp", Anchor.TopLeft, new(20, -20), new(300, 60))</c>.
/// </summary>
public sealed class UiBuilder
{
    public RectTransform parent { get; }
    public UiTheme theme { get; }

    public UiBuilder(RectTransform parent, UiTheme? theme = null)
    {
        this.parent = parent;
        this.theme = theme ?? new UiTheme();
    }

    /// <summary>A screen-covering canvas scaled from the 1280 × 720 reference, blending width and height, or with
    /// <paramref name="expand"/> never smaller than the reference either way.</summary>
    public static UiBuilder Canvas(string name, int sortingOrder = 0, UiTheme? theme = null, float matchWidthOrHeight = 0.5f, bool expand = false)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.layer = LayerMask.NameToLayer("UI") is var l && l >= 0 ? l : 5;
        var c = go.AddComponent<Engine.Canvas>();
        c.sortingOrder = sortingOrder;
        var s = go.AddComponent<CanvasScaler>();
        s.referenceResolution = new Vector2(1280, 720);
        s.matchWidthOrHeight = matchWidthOrHeight;
        if (expand) s.screenMatchMode = ScreenMatchMode.Expand;
        c.UpdateRootRect();
        return new UiBuilder((RectTransform)go.transform, theme);
    }

    /// <summary>The same theme, building inside another rect.</summary>
    public UiBuilder In(Component rect) => new((RectTransform)rect.transform, theme);

    // --- placing ---------------------------------------------------------------------------------

    public static void Place(RectTransform rt, Anchor anchor, Vector2 pos, Vector2 size)
    {
        var (min, max) = anchor switch
        {
            Anchor.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            Anchor.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            Anchor.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            Anchor.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            Anchor.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            Anchor.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            Anchor.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0)),
            Anchor.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            Anchor.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            Anchor.Stretch => (Vector2.Zero, Vector2.One),
            Anchor.StretchTop => (new Vector2(0, 1), new Vector2(1, 1)),
            Anchor.StretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            Anchor.StretchBottom => (new Vector2(0, 0), new Vector2(1, 0)),
            Anchor.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1)),
            Anchor.StretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            Anchor.StretchRight => (new Vector2(1, 0), new Vector2(1, 1)),
            _ => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
        };
        // The pivot sits on the anchored edge; across a stretched axis it is the middle.
        var pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        rt.Set(min, max, pivot, pos, size);
    }

    /// <summary>An empty rect (a group to build into).</summary>
    public RectTransform Rect(string name, Anchor anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.layer = parent.gameObject.layer;
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        Place(rt, anchor, pos, size);
        return rt;
    }

    /// <summary>A rect filling the parent with a margin on every side.</summary>
    public RectTransform Fill(string name, float margin = 0) => Rect(name, Anchor.Stretch, Vector2.Zero, new Vector2(-2 * margin, -2 * margin));

    /// <summary>A rounded, slightly see-through panel (or a plain shape with <paramref name="radius"/> 0).</summary>
    public Image Panel(string name, Anchor anchor, Vector2 pos, Vector2 size, Color? color = null, float? radius = null)
    {
        var img = Rect(name, anchor, pos, size).gameObject.AddComponent<Image>();
        img.color = color ?? theme.panel;
        img.cornerRadius = radius ?? theme.panelRadius;
        return img;
    }

    public Image Image(string name, Sprite? sprite, Anchor anchor, Vector2 pos, Vector2 size, Color? color = null)
    {
        var img = Rect(name, anchor, pos, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        img.raycastTarget = false;
        return img;
    }

    public RawImage Raw(string name, Texture? texture, Anchor anchor, Vector2 pos, Vector2 size)
    {
        var raw = Rect(name, anchor, pos, size).gameObject.AddComponent<RawImage>();
        raw.texture = texture;
        raw.raycastTarget = false;
        return raw;
    }

    public Text Text(string name, string text, Anchor anchor, Vector2 pos, Vector2 size, int? fontSize = null,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        var t = Rect(name, anchor, pos, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.font = bold ? theme.boldFont ?? theme.font : theme.font;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.fontSize = fontSize ?? theme.bodySize;
        t.alignment = align;
        t.color = color ?? theme.text;
        return t;
    }

    /// <summary>A big bold number (speed, rank, coins) with a soft shadow.</summary>
    public Text Number(string name, string text, Anchor anchor, Vector2 pos, Vector2 size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Text(name, text, anchor, pos, size, theme.displaySize, align, color ?? theme.text, bold: true);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        var s = t.gameObject.AddComponent<Shadow>();
        s.effectDistance = new Vector2(2, -2);
        s.effectColor = new Color(0, 0, 0, 0.55f);
        return t;
    }

    /// <summary>A rounded button with a centred label ("label" child); hover, press and disabled tints come from the theme.</summary>
    public Button Button(string name, string label, Anchor anchor, Vector2 pos, Vector2 size, Action? onClick = null, Color? color = null, int? fontSize = null)
    {
        var img = Panel(name, anchor, pos, size, color ?? theme.button, theme.buttonRadius);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = theme.buttonColors;
        if (onClick != null) b.onClick.AddListener(onClick);
        var t = In(img).Text("label", label, Anchor.Stretch, Vector2.Zero, new Vector2(-12, -4), fontSize ?? theme.bodySize, TextAnchor.MiddleCenter, theme.buttonText, bold: true);
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = t.fontSize;
        t.resizeTextMinSize = Math.Max(8, t.fontSize / 2);
        return b;
    }

    /// <summary>A bar: a dark rounded back and a horizontal fill ("fill" child), returned for setting fillAmount.</summary>
    public Image Bar(string name, Anchor anchor, Vector2 pos, Vector2 size, float fill, Color fillColor, Color? back = null,
        FillMethod method = FillMethod.Horizontal)
    {
        float radius = MathF.Min(size.X, size.Y) * 0.5f;
        var bg = Panel(name, anchor, pos, size, back ?? theme.barBack, radius);
        bg.raycastTarget = false;
        var f = In(bg).Panel("fill", Anchor.Stretch, Vector2.Zero, new Vector2(-4, -4), fillColor, MathF.Max(0, radius - 2));
        f.type = ImageType.Filled;
        f.fillMethod = method;
        f.fillAmount = fill;
        f.raycastTarget = false;
        return f;
    }

    /// <summary>A round gauge: a dim ring and a ring filled clockwise from the top ("fill" child, returned).</summary>
    public Image Ring(string name, Anchor anchor, Vector2 pos, float diameter, float fill, Color fillColor, float thickness = 10f)
    {
        var bg = Rect(name, anchor, pos, new Vector2(diameter, diameter));
        var back = bg.gameObject.AddComponent<Image>();
        back.color = theme.barBack;
        back.ringThickness = thickness;
        back.raycastTarget = false;
        var f = In(bg).Panel("fill", Anchor.Stretch, Vector2.Zero, Vector2.Zero, fillColor, 0);
        f.ringThickness = thickness;
        f.type = ImageType.Filled;
        f.fillMethod = FillMethod.Radial360;
        f.fillOrigin = 2;
        f.fillAmount = fill;
        f.raycastTarget = false;
        return f;
    }

    /// <summary>A horizontal slider 0..1 with a track, a fill and a round handle.</summary>
    public Slider Slider(string name, Anchor anchor, Vector2 pos, Vector2 size, float value, Action<float>? onChanged = null, Color? fillColor = null)
    {
        var root = Rect(name, anchor, pos, size);
        var hit = root.gameObject.AddComponent<Image>(); // the whole strip takes the pointer
        hit.color = Color.clear;
        float h = size.Y;
        var track = In(root).Panel("track", Anchor.StretchMiddle, Vector2.Zero, new Vector2(-h, h * 0.32f), theme.barBack, h * 0.16f);
        track.raycastTarget = false;
        var fillArea = In(root).Rect("fill area", Anchor.StretchMiddle, Vector2.Zero, new Vector2(-h, h * 0.32f));
        var fill = In(fillArea).Panel("fill", Anchor.Stretch, Vector2.Zero, Vector2.Zero, fillColor ?? theme.accent, h * 0.16f);
        fill.raycastTarget = false;
        var handleArea = In(root).Rect("handle area", Anchor.Stretch, Vector2.Zero, new Vector2(-h, 0));
        var handle = In(handleArea).Panel("handle", Anchor.Center, Vector2.Zero, new Vector2(h, h), Color.white, h * 0.5f);
        handle.raycastTarget = false;
        handle.rectTransform.sizeDelta = new Vector2(h, 0); // height follows the strip
        var s = root.gameObject.AddComponent<Slider>();
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.targetGraphic = handle;
        s.colors = theme.buttonColors;
        s.SetValueWithoutNotify(value);
        if (onChanged != null) s.onValueChanged.AddListener(onChanged);
        return s;
    }

    /// <summary>A one-line text box with a placeholder.</summary>
    public InputField Input(string name, string placeholder, Anchor anchor, Vector2 pos, Vector2 size, Action<string>? onEndEdit = null, int characterLimit = 0)
    {
        var bg = Panel(name, anchor, pos, size, theme.inputBack, theme.buttonRadius);
        var ph = In(bg).Text("placeholder", placeholder, Anchor.Stretch, Vector2.Zero, new Vector2(-24, -6), theme.bodySize, TextAnchor.MiddleLeft, theme.textDim);
        ph.horizontalOverflow = HorizontalWrapMode.Overflow;
        var tx = In(bg).Text("text", "", Anchor.Stretch, Vector2.Zero, new Vector2(-24, -6), theme.bodySize, TextAnchor.MiddleLeft, theme.text);
        tx.horizontalOverflow = HorizontalWrapMode.Overflow;
        bg.gameObject.AddComponent<RectMask2D>();
        var f = bg.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = tx;
        f.placeholder = ph;
        f.characterLimit = characterLimit;
        f.colors = theme.buttonColors;
        if (onEndEdit != null) f.onEndEdit.AddListener(onEndEdit);
        return f;
    }

    /// <summary>A clipped vertical list: returns the scroll view and the content rect rows go into (a vertical layout that grows).</summary>
    public (ScrollRect scroll, RectTransform content) ScrollList(string name, Anchor anchor, Vector2 pos, Vector2 size, float spacing = 8, int padding = 10)
    {
        var bg = Panel(name, anchor, pos, size, theme.panel, theme.panelRadius);
        var viewport = In(bg).Fill("viewport", 4);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = In(viewport).Rect("content", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 0));
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = spacing;
        v.padding = new RectOffset(padding, padding, padding, padding);
        v.childControlWidth = true;
        v.childForceExpandWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var s = bg.gameObject.AddComponent<ScrollRect>();
        s.viewport = viewport;
        s.content = content;
        return (s, content);
    }

    /// <summary>A row or column that arranges the rects built into it.</summary>
    public T Group<T>(string name, Anchor anchor, Vector2 pos, Vector2 size, float spacing = 10, int padding = 0) where T : HorizontalOrVerticalLayoutGroup
    {
        var rt = Rect(name, anchor, pos, size);
        var g = rt.gameObject.AddComponent<T>();
        g.spacing = spacing;
        g.padding = new RectOffset(padding, padding, padding, padding);
        return g;
    }

    public GridLayoutGroup Grid(string name, Anchor anchor, Vector2 pos, Vector2 size, Vector2 cell, Vector2 spacing, int columns = 0)
    {
        var rt = Rect(name, anchor, pos, size);
        var g = rt.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = cell;
        g.spacing = spacing;
        if (columns > 0) { g.constraint = GridConstraint.FixedColumnCount; g.constraintCount = columns; }
        return g;
    }
}
