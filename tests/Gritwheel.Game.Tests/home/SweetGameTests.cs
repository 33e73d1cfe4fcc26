/*
 * Drives the candy scene from the home screen through its buttons, simulated keys and pointer, and
 * direct calls on SweetGame. Open goes home, presses the candy button and waits for the scene;
 * MakingSwap then picks a swap by trying it on copies of the live board, as the dealt candies are
 * not known beforehand. The board takes a swap at once while the scene is still playing it out, so
 * Settle has to run before the next input. Input comes from a virtual device that must be detached
 * afterwards.
 */
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Home;

/// <summary>
/// The candy mini-game's scene replaces the race, plays by keys and by the pointer (a swap that makes a line spends
/// a move and scores, one that makes none is undone), and Escape or its back button bring the game back to home.
/// </summary>
public sealed class SweetGameTests : StartupTest
{
    /// <summary>
    /// Matches the object's name and skips buttons hidden by themselves or by a parent. It throws
    /// when none is left, which the play-again test uses to prove that a button has gone.
    /// </summary>
    private static Button FindButton(string name)
    {
        foreach (var b in Engine.Object.FindObjectsOfType<Button>())
            if (b.gameObject.name == name && b.gameObject.activeInHierarchy) return b;
        throw new Xunit.Sdk.XunitException($"no active button named {name}");
    }

    [Fact]
    public void The_candy_button_opens_the_mini_game_and_its_back_button_reloads_home()
    {
        Home();
        FindButton("sweet").onClick.Invoke();
        GameLoop.Step(1f / 60f);
        GameLoop.Step(1f / 60f);
        Assert.Equal("sweetgame", SceneManager.GetActiveScene().name);
        // The home layer must be gone with its scene, and not merely hidden behind the mini-game.
        Assert.False(uiGameLayer.inst.IsAlive());

        FindButton("back").onClick.Invoke();
        GameLoop.Step(1f / 60f);
        StartupFixture.UntilHome(400);
        Assert.True(StartupFixture.AtHome());
        // A second layer here would mean that the reload had left the old one alive.
        Assert.Single(Engine.Object.FindObjectsOfType<uiGameLayer>());
    }

    private static void Open()
    {
        Home();
        FindButton("sweet").onClick.Invoke();
        Frames(2);
        Assert.Equal("sweetgame", SceneManager.GetActiveScene().name);
    }

    /// <summary>A swap of neighbours that makes a line on this board, tried on a copy.</summary>
    private static (int x0, int y0, int x1, int y1) MakingSwap(SweetBoard b, bool making = true)
    {
        for (int y = 0; y < b.height; y++)
            for (int x = 0; x < b.width; x++)
                for (int d = 0; d < 2; d++)
                {
                    // Only the right neighbour (d = 0) and the one below (d = 1) are tried, which
                    // covers each pair once. From (2,3) these are (3,3) and (2,4). The key test
                    // relies on this when it chooses its arrow.
                    int x1 = x + 1 - d, y1 = y + d;
                    if (!b.Inside(x1, y1)) continue;
                    var rng = new System.Random(1);
                    // The copy has one move, so a swap is not refused for want of moves, and the
                    // live board stays as it was. The refill only feeds the cascade after a line
                    // has formed and does not affect the choice.
                    var copy = SweetBoard.FromRows(b.Rows(), 1, () => rng.Next(SweetBoard.Kinds));
                    if ((copy.Swap(x, y, x1, y1) == SweetSwap.Made) == making) return (x, y, x1, y1);
                }
        throw new Xunit.Sdk.XunitException("no such swap on the board: " + string.Join("/", b.Rows()));
    }

    private static void Settle(SweetGame game)
    {
        // The limit of 600 frames turns a cascade that hangs into a failed assertion and not an
        // endless loop.
        for (int i = 0; i < 600 && game.busy; i++) Frames(1);
        Assert.False(game.busy, "the cascade never settled");
    }

    private static void Tap(VirtualDevice dev, KeyCode k)
    {
        dev.Tap(k);
        // The frame lets the game read the key before the caller looks at the result.
        Frames(1);
    }

    [Fact]
    public void Keys_and_the_pointer_swap_candies_score_and_spend_moves_and_Escape_goes_home()
    {
        Open();
        var game = Engine.Object.FindObjectsOfType<SweetGame>().Single();
        var b = game.board!;
        var dev = new VirtualDevice();
        Input.Attach(dev);
        try
        {
            // Keys: the first arrow shows the cursor, the arrows walk it, Enter picks, an arrow and Enter swap.
            var (x0, y0, x1, y1) = MakingSwap(b);
            Tap(dev, KeyCode.RightArrow);
            // The loops walk whichever way is needed, since the cursor's starting cell is not
            // assumed. The cap of 8 steps ends the walk if the cursor does not move, and the
            // assertion below then fails.
            for (int i = 0; i < 8 && game.cursorX < x0; i++) Tap(dev, KeyCode.RightArrow);
            for (int i = 0; i < 8 && game.cursorX > x0; i++) Tap(dev, KeyCode.LeftArrow);
            for (int i = 0; i < 8 && game.cursorY < y0; i++) Tap(dev, KeyCode.DownArrow);
            for (int i = 0; i < 8 && game.cursorY > y0; i++) Tap(dev, KeyCode.UpArrow);
            Assert.Equal((x0, y0), (game.cursorX, game.cursorY));
            Tap(dev, KeyCode.Return);
            Assert.Equal((x0, y0), (game.pickedX, game.pickedY));
            Tap(dev, x1 > x0 ? KeyCode.RightArrow : KeyCode.DownArrow);
            // Space confirms the second cell here, where Return picked the first, so both keys are
            // covered.
            Tap(dev, KeyCode.Space);
            Assert.Equal(SweetGameScene.Moves - 1, b.movesLeft);
            // A lower bound, because the dealt board may cascade and add more than the first three
            // candies.
            Assert.True(b.score >= 3 * SweetBoard.PointsPerCandy);
            Settle(game);

            // The pointer: a press and a drag onto a neighbour.
            int score = b.score;
            (x0, y0, x1, y1) = MakingSwap(b);
            // Press, move and release each get their own frame, so the game sees a drag and not a
            // single jump.
            dev.MovePointer(game.ScreenOfCell(x0, y0));
            dev.PointerButton(true);
            Frames(1);
            dev.MovePointer(game.ScreenOfCell(x1, y1));
            Frames(1);
            dev.PointerButton(false);
            Frames(1);
            Assert.Equal(SweetGameScene.Moves - 2, b.movesLeft);
            Assert.True(b.score > score);
            Settle(game);

            // Two clicks on neighbours that make no line: swapped back, no move spent.
            var rows = b.Rows();
            (x0, y0, x1, y1) = MakingSwap(b, making: false);
            dev.Click(game.ScreenOfCell(x0, y0));
            Frames(1);
            dev.Click(game.ScreenOfCell(x1, y1));
            Frames(1);
            Assert.Equal(SweetGameScene.Moves - 2, b.movesLeft);
            Assert.Equal(rows, b.Rows());
            // -1 means that no candy is picked; an undone swap must drop the first pick as well.
            Assert.Equal(-1, game.pickedX);

            Tap(dev, KeyCode.Escape);
        }
        finally { Input.Detach(dev); }
        Frames(1);
        StartupFixture.UntilHome(400);
        Assert.True(StartupFixture.AtHome());
    }

    [Fact]
    public void The_last_move_shows_the_score_and_play_again_deals_a_new_game()
    {
        Open();
        var game = Engine.Object.FindObjectsOfType<SweetGame>().Single();
        var b = game.board!;
        var (x0, y0, x1, y1) = MakingSwap(b);
        var rng = new System.Random(2);
        // The same candies with a single move left, so the pair found above still makes a line and
        // also ends the game.
        var last = SweetBoard.FromRows(b.Rows(), 1, () => rng.Next(SweetBoard.Kinds));
        game.NewGame(last);
        game.Press(x0, y0);
        game.Press(x1, y1);
        // The board is over as soon as the swap is made; the end panel is looked for only once the
        // cascade has settled.
        Assert.True(last.over);
        Settle(game);
        Assert.True(FindButton("again").gameObject.activeInHierarchy);
        var message = Engine.Object.FindObjectsOfType<Text>().Single(t => t.gameObject.name == "endScore").text;
        Assert.Contains(last.score.ToString(), message);
        Assert.Equal(last.score, SettingsStore.GetInt(SweetGame.BestKey));

        FindButton("again").onClick.Invoke();
        Frames(1);
        Assert.NotSame(last, game.board);
        Assert.Equal(SweetGameScene.Moves, game.board!.movesLeft);
        Assert.Throws<Xunit.Sdk.XunitException>(() => FindButton("again"));
    }
}
