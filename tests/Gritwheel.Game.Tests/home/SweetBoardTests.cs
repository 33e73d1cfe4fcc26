/*
 * Plays swaps on boards written out as letter rows and compares what the board reports with
 * results worked out by hand. Each table case goes through A_swap, which builds a fresh board with
 * FromRows, supplies new candies from Refill and reads rows, score, moves and waves once Swap
 * returns. Separate tests look at the recorded stages, the wave limit and the end of the game. In
 * the rows x counts from the left, y from the top, and A is kind 0. A dealt board depends on its
 * seed, so it is checked by rule and not against fixed rows.
 */
using Gritwheel.Content;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The candy board's rules on small fixed boards: undone swaps, clears, the fall and refill, cascades, score and moves.</summary>
public sealed class SweetBoardTests
{
    // No line stands; swapping (2,2) with (2,3) lines up three A in row 2.
    private static readonly string[] OneLine =
    {
        "BCDEB",
        "CDEBC",
        "AABCD",
        "DEACE",
        "EBCDA",
    };

    // Swapping (2,3) with (2,4) lines up three B in row 3; the fall then stacks three A in column 0.
    private static readonly string[] Cascade =
    {
        "CDECD",
        "AECDE",
        "ACDEC",
        "BBADE",
        "ACBED",
    };

    /// <summary>New candies in the order they drop; running out is a fault in the rules, not a case.</summary>
    private static Func<int> Refill(string kinds)
    {
        // The counter lives in the closure, so "EAC" gives 4, 0, 2 and a fourth call throws. A
        // case with an empty string therefore fails if its swap draws any candy.
        int i = 0;
        return () => i < kinds.Length ? kinds[i++] - 'A' : throw new InvalidOperationException("the board asked for more new candies than the case gives");
    }

    public sealed record SwapCase(string name, string[] rows, int moves, int x0, int y0, int x1, int y1, string refill,
        SweetSwap result, int score, int movesLeft, int waves, string[] after)
    {
        public override string ToString() => name;
    }

    /// <summary>
    /// The wave count comes last with a default of 0, so refused and undone cases leave it out and
    /// still assert that no wave ran.
    /// </summary>
    private static SwapCase Case(string name, string[] rows, int moves, int x0, int y0, int x1, int y1, string refill,
        int result, int score, int movesLeft, string[] after, int waves = 0) =>
        new(name, rows, moves, x0, y0, x1, y1, refill, (SweetSwap)result, score, movesLeft, waves, after);

    /// <summary>
    /// The boards after a swap depend on the drop order: columns from left to right, and within a
    /// column from the lowest gap up. In the cascade case B, A, B top up columns 0 to 2, then D, A,
    /// E fill column 0 at rows 2, 1 and 0. A candy scores 10 times the wave number.
    /// </summary>
    public static TheoryData<SwapCase> Cases => new()
    {
        // name, board, moves, swap (x0, y0, x1, y1), refill; then the result, score, moves left, board after, waves
        Case("no line: swapped back, no move spent", OneLine, 20, 0, 0, 1, 0, "", (int)SweetSwap.Undone, 0, 20, OneLine),
        Case("not neighbours: refused", OneLine, 20, 0, 0, 2, 0, "", (int)SweetSwap.Refused, 0, 20, OneLine),
        Case("diagonal: refused", OneLine, 20, 1, 1, 2, 2, "", (int)SweetSwap.Refused, 0, 20, OneLine),
        Case("off the board: refused", OneLine, 20, 4, 4, 5, 4, "", (int)SweetSwap.Refused, 0, 20, OneLine),
        Case("a line clears, the column falls and refills", OneLine, 20, 2, 2, 2, 3, "EAC", (int)SweetSwap.Made, 30, 19, new[]
            {
                "EACEB",
                "BCDBC",
                "CDECD",
                "DEBCE",
                "EBCDA",
            }, waves: 1),
        Case("a cascade: the second wave scores double", Cascade, 20, 2, 3, 2, 4, "BABDAE", (int)SweetSwap.Made, 30 + 60, 19, new[]
            {
                "EABCD",
                "ADEDE",
                "DECEC",
                "BCDDE",
                "CCAED",
            }, waves: 2),
        Case("no moves left: refused", OneLine, 0, 2, 2, 2, 3, "", (int)SweetSwap.Refused, 0, 0, OneLine),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_swap(SwapCase c)
    {
        var b = SweetBoard.FromRows(c.rows, c.moves, Refill(c.refill));
        Assert.Equal(c.result, b.Swap(c.x0, c.y0, c.x1, c.y1));
        // For refused and undone swaps this is the starting board, so a swap that is not put back
        // shows here.
        Assert.Equal(c.after, b.Rows());
        Assert.Equal(c.score, b.score);
        Assert.Equal(c.movesLeft, b.movesLeft);
        Assert.Equal(c.waves, b.lastWaves);
    }

    [Fact]
    public void The_cascade_is_shown_stage_by_stage()
    {
        var b = SweetBoard.FromRows(Cascade, 20, Refill("BABDAE"));
        Assert.Equal(SweetSwap.Made, b.Swap(2, 3, 2, 4));
        // Swapped; cleared and fallen in wave one; cleared and fallen in wave two.
        Assert.Equal(5, b.stages.Count);
        // Counts both waves together, three candies in each.
        Assert.Equal(6, b.lastCleared);
        // A stage is one flat list indexed y * 5 + x, with -1 in a cleared cell, so 15 to 17 are
        // the left of row 3.
        var cleared = b.stages[1];
        Assert.Equal(new[] { -1, -1, -1 }, new[] { cleared[3 * 5 + 0], cleared[3 * 5 + 1], cleared[3 * 5 + 2] });
        var second = b.stages[3];
        Assert.Equal(new[] { -1, -1, -1 }, new[] { second[2 * 5], second[3 * 5], second[4 * 5] });
        Assert.Equal(b.Rows(), SweetBoard.FromRows(b.Rows(), 0, () => 0).Rows());
    }

    [Fact]
    public void A_refill_of_one_kind_cascades_only_so_far()
    {
        // Three new A land side by side in the top row after each clear, so lines would form
        // without end; only MaxWaves stops them. The whole cascade still costs one move.
        var b = SweetBoard.FromRows(OneLine, 20, () => 0);
        Assert.Equal(SweetSwap.Made, b.Swap(2, 2, 2, 3));
        Assert.Equal(SweetBoard.MaxWaves, b.lastWaves);
        Assert.Equal(19, b.movesLeft);
    }

    [Fact]
    public void The_last_move_ends_the_game()
    {
        var b = SweetBoard.FromRows(OneLine, 1, Refill("EAC"));
        Assert.Equal(SweetSwap.Undone, b.Swap(0, 0, 1, 0));
        Assert.False(b.over);
        Assert.Equal(SweetSwap.Made, b.Swap(2, 2, 2, 3));
        Assert.True(b.over);
        // These two cells are neighbours on the board, so the refusal comes from the game being
        // over.
        Assert.Equal(SweetSwap.Refused, b.Swap(3, 4, 2, 4));
        Assert.Equal(30, b.score);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    [InlineData(-5)]
    public void A_dealt_board_has_no_line_standing_and_a_swap_to_make(int seed)
    {
        var b = SweetBoard.Dealt(7, 7, 20, seed);
        Assert.True(b.HasMove());
        for (int y = 0; y < 7; y++)
            for (int x = 0; x < 7; x++)
            {
                Assert.InRange(b[x, y], 0, SweetBoard.Kinds - 1);
                // Looking back two cells finds a triple at its last cell: one at x 2 to 4 is
                // caught at x = 4.
                if (x >= 2) Assert.False(b[x, y] == b[x - 1, y] && b[x, y] == b[x - 2, y], $"a row of three at {x},{y}");
                if (y >= 2) Assert.False(b[x, y] == b[x, y - 1] && b[x, y] == b[x, y - 2], $"a column of three at {x},{y}");
            }
    }
}
