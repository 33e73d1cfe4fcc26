using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>
/// The game's look for every screen: deep blue glassy panels, warm gold accents, one bold display size
/// for numbers and one body size for everything else.
/// </summary>
public static class UiStyle
{
    public static readonly Color Panel = new(0.07f, 0.09f, 0.16f, 0.80f);
    public static readonly Color PanelLight = new(0.15f, 0.19f, 0.30f, 0.88f);
    public static readonly Color Text = new(0.97f, 0.97f, 1f, 1f);
    public static readonly Color TextDim = new(0.68f, 0.73f, 0.84f, 1f);
    public static readonly Color Gold = Color.Hex("#ffc233");
    public static readonly Color Gem = Color.Hex("#3ee6f0");
    public static readonly Color Boost = Color.Hex("#2f8bff");
    public static readonly Color Danger = Color.Hex("#ff4b3a");
    public static readonly Color Health = Color.Hex("#5ee36a");
    public static readonly Color Primary = Color.Hex("#2f7cf6");
    public static readonly Color Confirm = Color.Hex("#22b35e");
    public static readonly Color Video = Color.Hex("#f0831f");
    public static readonly Color Neutral = Color.Hex("#4a5470");

    public const int Body = 22;
    public const int Small = 17;
    public const int Title = 32;
    public const int Display = 54;

    private static UiTheme? _theme;

    public static UiTheme Theme => _theme ??= new UiTheme
    {
        font = Font.Default,
        boldFont = Font.DefaultBold,
        panel = Panel,
        panelLight = PanelLight,
        text = Text,
        textDim = TextDim,
        accent = Gold,
        button = Primary,
        buttonText = Color.white,
        barBack = new Color(0.02f, 0.03f, 0.07f, 0.55f),
        inputBack = new Color(0.02f, 0.03f, 0.07f, 0.5f),
        panelRadius = 16f,
        buttonRadius = 12f,
        bodySize = Body,
        smallSize = Small,
        titleSize = Title,
        displaySize = Display,
    };

    /// <summary>
    /// A canvas for one layer of screens in the game's look. Every screen is laid out on the 1280 × 720 reference, so the
    /// canvas never gets smaller than that either way: a 4:3 window adds room above and below, a 21:9 one at the sides.
    /// </summary>
    public static UiBuilder Canvas(string name, int sortingOrder = 0) => UiBuilder.Canvas(name, sortingOrder, Theme, expand: true);
}
