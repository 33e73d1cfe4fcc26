using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Home;

namespace Gritwheel.Content;

/// <summary>
/// The candy mini-game's scene: it replaces the racing scene when the home screen's candy button is
/// pressed, and its back button (or Escape) reloads the racing game from the start.
/// </summary>
public static class SweetGameScene
{
    public const string SceneName = "sweetgame";
    public const int Size = 7, Moves = 20;
    public const float Cell = 58f;

    internal static readonly Color[] Candy =
    {
        Color.Hex("#ff5d8f"), Color.Hex("#ffc233"), Color.Hex("#3ee6f0"), Color.Hex("#7be36a"), Color.Hex("#b36bff"),
    };

    // Each kind has its own shape as well as its colour: corner radius as a share of the candy's size.
    internal static readonly float[] Roundness = { 0.5f, 0.16f, 0.5f, 0.3f, 0.22f };
    internal static readonly float[] Scale = { 1f, 0.86f, 0.72f, 0.94f, 0.8f };

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static bool Zh => DataManager.GetLanguage() == _eLanguage.Zh;
    internal static string Say(string en, string zh) => Zh ? zh : en;

    public static void Build(Scene scene)
    {
        // Started straight from the command line the game's start-up has not read the language setting yet.
        if (SettingsStore.HasKey(SettingsScreen.LanguageSetting)) DataManager.ResetLanguage();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Color.Hex("#3a1f4d");

        var ui = UiStyle.Canvas("Sweet");
        ui.Panel("backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#2a1838"), 0);
        ui.Text("title", Say("Sweet Match", "甜蜜消除"), Anchor.Top, new Vector2(0, -48), new Vector2(900, 60), UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);
        ui.Text("hint", Say("Swap two neighbours to line up three: click or drag, or arrows and Enter", "交换相邻糖果，三个连成一线即可消除：点击或拖动，或用方向键和回车"),
            Anchor.Top, new Vector2(0, -96), new Vector2(1100, 30), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim);

        var game = new GameObject("SweetGame").AddComponent<SweetGame>();

        var scorePanel = ui.Panel("scorePanel", Anchor.Center, new Vector2(-380, 60), new Vector2(200, 130), UiStyle.Panel, 20);
        var sp = ui.In(scorePanel);
        sp.Text("label", Say("Score", "分数"), Anchor.Center, new Vector2(0, 34), new Vector2(180, 30), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.TextDim);
        game._score = sp.Number("score", "0", Anchor.Center, new Vector2(0, -16), new Vector2(180, 60), TextAnchor.MiddleCenter, UiStyle.Gold);
        var movesPanel = ui.Panel("movesPanel", Anchor.Center, new Vector2(380, 60), new Vector2(200, 130), UiStyle.Panel, 20);
        var mp = ui.In(movesPanel);
        mp.Text("label", Say("Moves left", "剩余步数"), Anchor.Center, new Vector2(0, 34), new Vector2(180, 30), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.TextDim);
        game._moves = mp.Number("moves", Moves.ToString(), Anchor.Center, new Vector2(0, -16), new Vector2(180, 60), TextAnchor.MiddleCenter, UiStyle.Text);

        var board = ui.Panel("board", Anchor.Center, new Vector2(0, -10), new Vector2(Size * Cell + 24, Size * Cell + 24), UiStyle.PanelLight, 22);
        game._board = board.rectTransform;
        board.gameObject.AddComponent<SweetBoardInput>()._game = game;
        var bu = ui.In(board);
        game._slots = new Image[Size * Size];
        game._candies = new Image[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var pos = CellPosition(x, y);
                var slot = bu.Panel($"slot{x}_{y}", Anchor.Center, pos, new Vector2(Cell - 4, Cell - 4), new Color(1, 1, 1, 0), 14);
                var candy = bu.Panel($"candy{x}_{y}", Anchor.Center, pos, new Vector2(Cell - 12, Cell - 12), Candy[0], (Cell - 12) * 0.5f);
                // Only the board itself takes the pointer: a press anywhere on it is read as a cell.
                slot.raycastTarget = candy.raycastTarget = false;
                game._slots[y * Size + x] = slot;
                game._candies[y * Size + x] = candy;
            }

        var end = ui.Panel("endPanel", Anchor.Center, new Vector2(0, -14), new Vector2(520, 300), new Color(0.1f, 0.06f, 0.14f, 0.94f), 26);
        var eu = ui.In(end);
        game._endTitle = eu.Text("endTitle", Say("Out of moves!", "步数用完了！"), Anchor.Top, new Vector2(0, -50), new Vector2(480, 50), UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);
        game._endScore = eu.Text("endScore", "", Anchor.Center, new Vector2(0, 20), new Vector2(480, 70), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Text);
        eu.Button("again", Say("Play again", "再玩一次"), Anchor.Bottom, new Vector2(-120, 56), new Vector2(210, 60), game.NewGame, UiStyle.Primary);
        eu.Button("home", Say("Back", "返回"), Anchor.Bottom, new Vector2(120, 56), new Vector2(210, 60), game.GoBack, UiStyle.Confirm);
        game._end = end.gameObject;
        end.gameObject.SetActive(false);

        ui.Button("back", Say("Back to the road", "返回赛道"), Anchor.Bottom, new Vector2(0, 46), new Vector2(380, 60), game.GoBack, UiStyle.Confirm);
        game._sound = game.gameObject.AddComponent<AudioSource>();
        game.NewGame();
    }

    /// <summary>Where cell (x, y) sits on the board, row 0 at the top.</summary>
    internal static Vector2 CellPosition(int x, int y) => new((x - (Size - 1) * 0.5f) * Cell, ((Size - 1) * 0.5f - y) * Cell);
}

/// <summary>
/// The candy game being played: the board's rules, the pointer and keys that swap, the cascade shown a stage
/// at a time, the score, the moves left and the end message; Escape or the back button go home.
/// </summary>
public sealed class SweetGame : Behaviour
{
    public const string BestKey = "SweetBest";
    /// <summary>Seconds each stage of a cascade stays on the board.</summary>
    public const float StageTime = 0.16f;

    public RectTransform? _board;
    public Image[] _slots = Array.Empty<Image>(), _candies = Array.Empty<Image>();
    public Text? _score, _moves, _endTitle, _endScore;
    public GameObject? _end;
    public AudioSource? _sound;

    public SweetBoard? board { get; private set; }
    /// <summary>The keyboard's cursor and the candy picked to swap (-1 when none).</summary>
    public int cursorX, cursorY;
    public int pickedX = -1, pickedY = -1;
    private bool _showCursor;
    private int _stage = -1;
    private float _stageTimer;
    private int _games;
    private bool _leaving;

    /// <summary>A cascade is still being shown: the board takes no swap until it settles.</summary>
    public bool busy => _stage >= 0;

    public void NewGame()
    {
        board = SweetBoard.Dealt(SweetGameScene.Size, SweetGameScene.Size, SweetGameScene.Moves, Environment.TickCount ^ ++_games);
        pickedX = pickedY = -1;
        cursorX = cursorY = SweetGameScene.Size / 2;
        _stage = -1;
        if (_end != null) _end.SetActive(false);
        Show(null);
    }

    /// <summary>Starts a game on a board of the caller's own (a test's fixed board).</summary>
    public void NewGame(SweetBoard b)
    {
        NewGame();
        board = b;
        Show(null);
    }

    protected override void Update()
    {
        if (_leaving) return;
        if (Input.GetKeyDown(KeyCode.Escape)) { GoBack(); return; }
        if (busy)
        {
            _stageTimer -= Time.unscaledDeltaTime;
            if (_stageTimer <= 0f) NextStage();
            return;
        }
        if (board == null || board.over) return;
        int dx = 0, dy = 0;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) dx = -1;
        else if (Input.GetKeyDown(KeyCode.RightArrow)) dx = 1;
        else if (Input.GetKeyDown(KeyCode.UpArrow)) dy = -1;
        else if (Input.GetKeyDown(KeyCode.DownArrow)) dy = 1;
        if (dx != 0 || dy != 0)
        {
            // The first key only shows where the cursor is.
            if (_showCursor)
            {
                cursorX = Math.Clamp(cursorX + dx, 0, board.width - 1);
                cursorY = Math.Clamp(cursorY + dy, 0, board.height - 1);
            }
            _showCursor = true;
            Show(null);
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space))
        {
            _showCursor = true;
            Press(cursorX, cursorY);
        }
    }

    /// <summary>A press on a cell, by key or pointer: picks it, swaps it with the picked neighbour, or unpicks it.</summary>
    public void Press(int x, int y)
    {
        if (board == null || busy || board.over || !board.Inside(x, y)) return;
        if (pickedX == x && pickedY == y) pickedX = pickedY = -1;
        else if (pickedX >= 0 && Math.Abs(pickedX - x) + Math.Abs(pickedY - y) == 1) SwapPicked(x, y);
        else { pickedX = x; pickedY = y; }
        Show(null);
    }

    /// <summary>A drag from the picked cell toward a neighbour swaps the two.</summary>
    public void DragTo(int x, int y)
    {
        if (board == null || busy || pickedX < 0 || !board.Inside(x, y)) return;
        if (Math.Abs(pickedX - x) + Math.Abs(pickedY - y) != 1) return;
        SwapPicked(x, y);
        Show(null);
    }

    private void SwapPicked(int x, int y)
    {
        int px = pickedX, py = pickedY;
        pickedX = pickedY = -1;
        cursorX = x;
        cursorY = y;
        if (board!.Swap(px, py, x, y) != SweetSwap.Made) return;
        PlayClear();
        _stage = 0;
        _stageTimer = StageTime;
        Show(board.stages[0]);
    }

    private void NextStage()
    {
        var b = board!;
        _stage++;
        if (_stage >= b.stages.Count)
        {
            _stage = -1;
            Show(null);
            if (b.over) End();
            return;
        }
        _stageTimer = StageTime;
        Show(b.stages[_stage]);
    }

    private void End()
    {
        var b = board!;
        int best = SettingsStore.GetInt(BestKey);
        bool record = b.score > best;
        if (record)
        {
            SettingsStore.SetInt(BestKey, b.score);
            SettingsStore.Save();
        }
        if (_endScore != null)
            _endScore.text = record
                ? SweetGameScene.Say($"Score {b.score}: a new best!", $"得分 {b.score}：新纪录！")
                : SweetGameScene.Say($"Score {b.score}   Best {best}", $"得分 {b.score}   最高 {best}");
        if (_end != null) _end.SetActive(true);
    }

    private void PlayClear()
    {
        var save = DataManager.inst.IsAlive() ? DataManager.inst!.p_userData : null;
        if (_sound == null || (save != null && !save._sound)) return;
        _sound.PlayOneShot(Resources.Load<AudioClip>("audio/goldlike"), 0.6f);
    }

    /// <summary>Draws the board: <paramref name="stage"/> while a cascade is shown, else the board as it stands.</summary>
    private void Show(int[]? stage)
    {
        var b = board;
        if (b == null) return;
        for (int y = 0; y < b.height; y++)
            for (int x = 0; x < b.width; x++)
            {
                int i = y * b.width + x;
                if (i >= _candies.Length) continue;
                int k = stage != null ? stage[i] : b[x, y];
                var candy = _candies[i];
                float full = SweetGameScene.Cell - 12;
                if (k < 0)
                {
                    // A cleared candy: a white pop where it was.
                    candy.color = new Color(1, 1, 1, 0.85f);
                    candy.rectTransform.sizeDelta = new Vector2(full * 0.4f, full * 0.4f);
                    candy.cornerRadius = full * 0.2f;
                }
                else
                {
                    bool picked = x == pickedX && y == pickedY;
                    float s = SweetGameScene.Scale[k] * (picked ? 1.12f : 1f) * full;
                    candy.color = SweetGameScene.Candy[k];
                    candy.rectTransform.sizeDelta = new Vector2(s, s);
                    candy.cornerRadius = s * SweetGameScene.Roundness[k];
                }
                var slot = _slots[i];
                slot.color = x == pickedX && y == pickedY ? new Color(1, 1, 1, 0.75f)
                    : _showCursor && x == cursorX && y == cursorY && !b.over ? new Color(1f, 0.76f, 0.2f, 0.7f)
                    : new Color(1, 1, 1, 0.06f);
            }
        if (_score != null) _score.text = b.score.ToString();
        if (_moves != null) _moves.text = b.movesLeft.ToString();
    }

    /// <summary>The cell under a screen point, or false off the board.</summary>
    public bool CellAt(Vector2 screen, out int x, out int y)
    {
        x = y = -1;
        if (_board == null || board == null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_board, screen, null, out var lp)) return false;
        var r = _board.rect;
        float half = SweetGameScene.Size * SweetGameScene.Cell * 0.5f;
        float cx = lp.X - r.center.X + half, cy = r.center.Y + half - lp.Y;
        x = (int)MathF.Floor(cx / SweetGameScene.Cell);
        y = (int)MathF.Floor(cy / SweetGameScene.Cell);
        return board.Inside(x, y);
    }

    /// <summary>Where cell (x, y)'s centre is on the screen.</summary>
    public Vector2 ScreenOfCell(int x, int y)
    {
        if (_board == null) return Vector2.Zero;
        var p = SweetGameScene.CellPosition(x, y) + _board.rect.center;
        var w = Vector3.Transform(new Vector3(p.X, p.Y, 0), _board.localToWorldMatrix);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The pointer took over: the keyboard's cursor hides until a key is pressed again.</summary>
    internal void PointerUsed() => _showCursor = false;

    public void GoBack()
    {
        if (_leaving) return;
        _leaving = true;
        SceneManager.LoadScene(ContentRegistry.StartScene);
    }
}

/// <summary>The board's pointer: a press picks (or swaps with the picked neighbour), a drag toward a neighbour swaps.</summary>
public sealed class SweetBoardInput : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public SweetGame? _game;
    private bool _held;

    public void OnPointerDown(PointerEventData e)
    {
        if (_game == null || !_game.CellAt(e.position, out int x, out int y)) return;
        _game.PointerUsed();
        _held = true;
        _game.Press(x, y);
    }

    public void OnDrag(PointerEventData e)
    {
        if (_game == null || !_held || !_game.CellAt(e.position, out int x, out int y)) return;
        if (x == _game.pickedX && y == _game.pickedY) return;
        _game.DragTo(x, y);
        _held = false;
    }

    public void OnPointerUp(PointerEventData e) => _held = false;
}
