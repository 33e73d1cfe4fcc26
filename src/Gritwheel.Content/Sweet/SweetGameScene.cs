using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>
/// The candy mini-game's scene: it replaces the racing scene when the home screen's candy button is
/// pressed, and its back button (or Escape) reloads the racing game from the start.
/// </summary>
public static class SweetGameScene
{
    public const string SceneName = "sweetgame";

    private static readonly Color[] Candy =
    {
        Color.Hex("#ff5d8f"), Color.Hex("#ffc233"), Color.Hex("#3ee6f0"), Color.Hex("#7be36a"), Color.Hex("#b36bff"),
    };

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Color.Hex("#3a1f4d");

        var ui = UiStyle.Canvas("Sweet");
        ui.Panel("backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#2a1838"), 0);
        ui.Text("title", "Sweet Match  ·  甜蜜消除", Anchor.Top, new Vector2(0, -56), new Vector2(900, 70), UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);

        // A board of candies, fixed by a seed of its own so the picture is the same every visit.
        const int n = 7;
        const float cell = 62f;
        var board = ui.Panel("board", Anchor.Center, new Vector2(0, -10), new Vector2(n * cell + 24, n * cell + 24), UiStyle.PanelLight, 22);
        var bu = ui.In(board);
        uint s = 2024;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                s = s * 1664525u + 1013904223u;
                var c = Candy[(int)((s >> 16) % (uint)Candy.Length)];
                var pos = new Vector2((x - (n - 1) * 0.5f) * cell, (y - (n - 1) * 0.5f) * cell);
                bu.Panel($"candy{x}_{y}", Anchor.Center, pos, new Vector2(cell - 12, cell - 12), c, (cell - 12) * 0.5f);
            }

        var back = new GameObject("SweetGameBack").AddComponent<SweetGameBack>();
        ui.Button("back", "Back to the road  ·  返回", Anchor.Bottom, new Vector2(0, 48), new Vector2(380, 64), back.GoBack, UiStyle.Confirm);
    }
}

/// <summary>The way back from the mini-game: the racing game starts again as on launch.</summary>
public sealed class SweetGameBack : Behaviour
{
    private bool _leaving;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) GoBack();
    }

    public void GoBack()
    {
        if (_leaving) return;
        _leaving = true;
        SceneManager.LoadScene(ContentRegistry.StartScene);
    }
}
