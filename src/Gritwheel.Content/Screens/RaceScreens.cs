using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Race;

namespace Gritwheel.Content;

/// <summary>
/// The race's screens: the race display, pause, the air-strike and rocket offers, finish, failure, begin
/// items, end items and the exchange screen. Each is built into the screen object the main scene made
/// for it, and wired to the game layer's fields.
/// </summary>
public static partial class RaceScreens
{
    /// <summary>Text-table ids of the race screens' own labels.</summary>
    internal static class T
    {
        public const uint Paused = 1400, Home = 1401, Resume = 1402, Sensitivity = 1309, Sound = 1306, Music = 1307, Graphics = 1308;
        public const uint On = 1315, Off = 1316, LowTip = 1317;
        public const uint AirStrike = 1403, AirStrikeOffer = 1404, Rocket = 1405, RocketOffer = 1406, Watch = 1407, NoThanks = 1408;
        public const uint Finished = 1409, RankCoins = 1410, Kills = 1411, Collect = 1412, Missions = 1413, NextLevel = 1414, NotNextLevel = 1415;
        public const uint Wrecked = 1416, Revive = 1417, ReviveHint = 1418, Leave = 1419, Distance = 1420;
        public const uint BeginTitle = 1421, BeginHint = 1422, Take = 1423, Taken = 1424, NewOffers = 1425, Go = 1426;
        public const uint EndTitle = 1427, EndHint = 1428, MyParts = 1429, Continue = 1314;
        public const uint PartsTitle = 1430, Effects = 1431, Swap = 1432, KeepNew = 1433, Close = 1434, Back = 1435, NoParts = 1436, SwapHint = 1437;
        public const uint Reloading = 1438, Flip = 1439, Speed = 1440, Knocked = 1441, Mission = 1442, Restart = 1443;
        public const uint WatchReplay = 1635;
    }

    /// <summary>Registers the item pictures the item table names.</summary>
    public static void Register()
    {
        (int id, int symbol, int grade)[] items =
        {
            (1, 0, 1), (2, 6, 1), (3, 2, 2), (4, 13, 2), (5, 4, 3), (6, 5, 2), (7, 1, 1), (8, 14, 3), (9, 9, 2),
            (11, 8, 1), (12, 0, 1), (13, 11, 2), (14, 10, 2), (15, 2, 2), (16, 3, 3), (17, 7, 1), (18, 1, 1), (19, 12, 0), (20, 7, 3),
        };
        foreach (var (id, symbol, grade) in items)
        {
            var colour = grade switch
            {
                1 => Color.Hex("#2f7cf6"),
                2 => Color.Hex("#c04ad8"),
                3 => Color.Hex("#f0831f"),
                _ => Color.Hex("#22b35e"),
            };
            int s = symbol;
            Resources.Register($"textures/items/item{id:D2}", () => RaceIcons.Item(s, colour));
        }
    }

    /// <summary>Builds every race screen into the game layer's screen objects.</summary>
    public static void Build(UiBuilder ui, uiGameLayer game)
    {
        BuildRaceDisplay(ui, game, Reshape(game._gameUI, "GameUI"));
        BuildPause(ui, game, Reshape(game._pauseUI, "PauseUI"));
        BuildOffer(ui, Reshape(game._airplaneUI, "AirplaneUI"), RaceIcons.Plane, T.AirStrike, T.AirStrikeOffer, game.race.OnClickAirplaneAD, game.race.OnClickAirplaneHide);
        BuildOffer(ui, Reshape(game._rpgUI, "RpgUI"), RaceIcons.Rocket, T.Rocket, T.RocketOffer, game.race.OnClickRPGAD, game.race.OnClickRPGHide);
        BuildFinish(ui, game, Reshape(game._finishUI, "FinishUI"));
        BuildFailed(ui, game, Reshape(game._failedUI, "FailedUI"));
        BuildBegin(ui, game, Reshape(game._beginUI, "BeginUI"));
        BuildEnd(ui, game, Reshape(game._endUI, "EndUI"));
        BuildExchange(ui, game, Reshape(game._exchengeItemUI, "ExchangeItemUI"));
        BuildFocus(ui, game);
        // The fireworks play over the finish screen, and the coin bar reads above every dimmed screen.
        if (game._imgFireworks != null)
        {
            game._imgFireworks.transform.SetAsLastSibling();
            // Sparks in the UI as well, so the celebration reads over the finish card.
            var sparks = ui.In(game._imgFireworks).Rect("uiFireworks", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
            sparks.gameObject.AddComponent<UiFireworks>()._spark = Sprite.Whole(RaceIcons.Spark);
        }
        if (game._money != null) game._money.transform.SetAsLastSibling();
    }

    /// <summary>The cards of the result and item screens: the game's panel, nearly opaque over the race.</summary>
    private static readonly Color Card = new(0.07f, 0.09f, 0.16f, 0.95f);

    /// <summary>
    /// The main scene's empty panel for a screen, stretched over the whole layer and emptied of its own
    /// look; a missing one is made here so the race still has somewhere to draw.
    /// </summary>
    private static RectTransform Reshape(GameObject? screen, string name) => ScreenKit.Reshape(screen, name, "race");

    internal static Text Label(Text t, uint id) => MainContent.Label(t, id);

    private static void Slide(GameObject go, float time, float delay, _eFromDirction from = _eFromDirction.Auto) =>
        ScreenKit.Slide(go, time, delay, from);

    /// <summary>A dark card behind a screen's content so the road behind stays readable.</summary>
    private static Image Dim(UiBuilder ui, RectTransform screen, float alpha = 0.55f) => ScreenKit.Dim(ui, screen, alpha);

    private static Button LabelButton(UiBuilder ui, string name, uint text, Anchor anchor, Vector2 pos, Vector2 size, Action onClick, Color color, int fontSize = 26) =>
        ScreenKit.LabelButton(ui, name, text, anchor, pos, size, onClick, color, fontSize);

    /// <summary>A video button: a play triangle, then the label.</summary>
    private static Button VideoButton(UiBuilder ui, string name, uint text, Anchor anchor, Vector2 pos, Vector2 size, Action onClick)
    {
        var b = LabelButton(ui, name, text, anchor, pos, size, onClick, UiStyle.Video);
        var label = (RectTransform)b.transform.Find("label")!;
        label.offsetMin = new Vector2(52, label.offsetMin.Y);
        PlayMark(ui.In(b), new Vector2(30, 0));
        return b;
    }

    /// <summary>A small "play" mark: a white disc with a triangle drawn from three bars.</summary>
    private static void PlayMark(UiBuilder ui, Vector2 pos)
    {
        var disc = ui.Panel("play", Anchor.Left, pos - new Vector2(16, 0), new Vector2(32, 32), Color.white, 16);
        disc.raycastTarget = false;
        ui.In(disc).Image("tri", Sprite.Whole(RaceIcons.Play), Anchor.Center, new Vector2(2, 0), new Vector2(18, 18), UiStyle.Video);
    }

    private static Text Title(UiBuilder ui, uint text, Anchor anchor, Vector2 pos, Vector2 size, int fontSize, Color color)
    {
        var t = Label(ui.Text("title", "", anchor, pos, size, fontSize, TextAnchor.MiddleCenter, color, bold: true), text);
        var s = t.gameObject.AddComponent<Shadow>();
        s.effectDistance = new Vector2(2, -3);
        s.effectColor = new Color(0, 0, 0, 0.6f);
        return t;
    }

    /// <summary>The gold frame the keyboard and pad focus draws around a control.</summary>
    private static void BuildFocus(UiBuilder ui, uiGameLayer game)
    {
        var focus = game.gameObject.GetComponent<UiFocus>() ?? game.gameObject.AddComponent<UiFocus>();
        var frame = ui.Rect("focusFrame", Anchor.Stretch, Vector2.Zero, new Vector2(14, 14));
        var f = ui.In(frame);
        var gold = UiStyle.Gold;
        f.Panel("top", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 5), gold, 2).raycastTarget = false;
        f.Panel("bottom", Anchor.StretchBottom, Vector2.Zero, new Vector2(0, 5), gold, 2).raycastTarget = false;
        f.Panel("left", Anchor.StretchLeft, Vector2.Zero, new Vector2(5, 0), gold, 2).raycastTarget = false;
        f.Panel("right", Anchor.StretchRight, Vector2.Zero, new Vector2(5, 0), gold, 2).raycastTarget = false;
        frame.gameObject.SetActive(false);
        focus._frame = frame;
    }

    /// <summary>
    /// Every screen of the game layer for the keyboard and pad focus, once all are built: the one drawn on top is
    /// navigated, so a garage or settings over home is, not home beneath. The race display covers the screens
    /// beneath without taking focus (there the arrows steer).
    /// </summary>
    public static void WireFocus(uiGameLayer game)
    {
        var focus = game.gameObject.GetComponent<UiFocus>() ?? game.gameObject.AddComponent<UiFocus>();
        focus._screens = new[]
        {
            game._homeUI, game._settingUI, game._taskUI, game._pauseUI, game._motoUI, game._weaponUI, game._gemVideoUI,
            game._weaponTryUI, game._motoTryUI, game._beginUI, game._endUI, game._exchengeItemUI, game.items._exchangeItemDetail,
            game._privacyUI, game._shareUI, game._callbackUI, game._airplaneUI, game._rpgUI, game._finishUI, game._failedUI,
            game.chest._dlgChestReward, game.social._dlgBindCamp, game._advertUI,
        };
        focus._noFocus = new[] { game._gameUI };
        focus._homeScreen = game._homeUI;
        // The stack knows every screen once: the ones the focus moves on, the race display, and the no-advert notice.
        foreach (var s in focus._screens)
            game._stack.Register(s, keptOnLoad: s == game.chest._dlgChestReward || s == game.social._dlgBindCamp || s == game._advertUI || s == game.items._exchangeItemDetail);
        game._stack.Register(game._gameUI);
        game._stack.Register(game._noAdUI);
        focus._stack = game._stack;
    }
}
