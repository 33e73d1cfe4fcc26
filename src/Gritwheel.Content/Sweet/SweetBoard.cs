namespace Gritwheel.Content;

/// <summary>What a swap did.</summary>
public enum SweetSwap
{
    /// <summary>Not two neighbours on the board, or no moves left: nothing happened.</summary>
    Refused,
    /// <summary>The swap made no line and was swapped back; it costs no move.</summary>
    Undone,
    /// <summary>The swap made a line: it cleared, the board refilled (cascading) and a move was spent.</summary>
    Made,
}

/// <summary>
/// The candy board's rules. Two neighbours swap; a swap that makes no row or column of three or more of a kind
/// is undone. Every line clears, the candies above fall into the gaps and new ones drop in from the top; lines
/// the fall makes clear too, each wave of a cascade scoring more (10 a candy, times the wave's number). A game
/// is a fixed number of moves. Row 0 is the top of the board.
/// </summary>
public sealed class SweetBoard
{
    public const int Kinds = 5;
    public const int PointsPerCandy = 10;
    public const int Empty = -1;
    public const int MaxWaves = 64;

    public readonly int width, height;
    private readonly int[] _cells;
    private readonly bool[] _mark;
    private readonly Func<int> _next;

    public int score { get; private set; }
    public int movesLeft { get; private set; }
    public bool over => movesLeft <= 0;
    /// <summary>Candies the last made swap cleared, and the waves its cascade took.</summary>
    public int lastCleared { get; private set; }
    public int lastWaves { get; private set; }

    /// <summary>
    /// The board after each stage of the last made swap (swapped, cleared, fallen and refilled, per wave), so a
    /// view can show the cascade one stage at a time. Empty cells are <see cref="Empty"/>.
    /// </summary>
    public readonly List<int[]> stages = new();

    public SweetBoard(int width, int height, int moves, Func<int> next)
    {
        this.width = Math.Max(3, width);
        this.height = Math.Max(3, height);
        _cells = new int[this.width * this.height];
        _mark = new bool[_cells.Length];
        _next = next;
        movesLeft = Math.Max(0, moves);
    }

    /// <summary>A board dealt from <paramref name="seed"/> with no line standing and at least one swap that makes one.</summary>
    public static SweetBoard Dealt(int width, int height, int moves, int seed)
    {
        uint s = (uint)seed * 2654435761u + 1u;
        int Next()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return (int)((s >> 8) % Kinds);
        }
        var b = new SweetBoard(width, height, moves, Next);
        b.Deal();
        return b;
    }

    /// <summary>A board laid out by rows of letters ('A' is kind 0), new candies taken from <paramref name="next"/>.</summary>
    public static SweetBoard FromRows(string[] rows, int moves, Func<int> next)
    {
        var b = new SweetBoard(rows[0].Length, rows.Length, moves, next);
        for (int y = 0; y < b.height; y++)
            for (int x = 0; x < b.width; x++)
                b._cells[y * b.width + x] = rows[y][x] - 'A';
        return b;
    }

    public int this[int x, int y] => _cells[y * width + x];

    public bool Inside(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height;

    /// <summary>The board as rows of letters, as <see cref="FromRows"/> takes them ('.' for an empty cell).</summary>
    public string[] Rows()
    {
        var rows = new string[height];
        var line = new char[width];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) line[x] = this[x, y] < 0 ? '.' : (char)('A' + this[x, y]);
            rows[y] = new string(line);
        }
        return rows;
    }

    public SweetSwap Swap(int x0, int y0, int x1, int y1)
    {
        if (over || !Inside(x0, y0) || !Inside(x1, y1) || Math.Abs(x0 - x1) + Math.Abs(y0 - y1) != 1) return SweetSwap.Refused;
        Exchange(x0, y0, x1, y1);
        if (!MarkLines())
        {
            Exchange(x0, y0, x1, y1);
            return SweetSwap.Undone;
        }
        stages.Clear();
        Stage();
        movesLeft--;
        lastCleared = 0;
        lastWaves = 0;
        // A refill that keeps making lines (one kind only) would cascade for ever; a real deal stops in a few waves.
        while (lastWaves < MaxWaves && MarkLines())
        {
            lastWaves++;
            int cleared = 0;
            for (int i = 0; i < _cells.Length; i++)
                if (_mark[i]) { _cells[i] = Empty; cleared++; }
            lastCleared += cleared;
            score += cleared * PointsPerCandy * lastWaves;
            Stage();
            Fall();
            Stage();
        }
        // A board with no swap left that makes a line is dealt again; the score and moves stay.
        if (!over && !HasMove())
        {
            Deal();
            Stage();
        }
        return SweetSwap.Made;
    }

    /// <summary>Some swap of two neighbours would make a line.</summary>
    public bool HasMove()
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                for (int d = 0; d < 2; d++)
                {
                    int x1 = x + (d == 0 ? 1 : 0), y1 = y + (d == 1 ? 1 : 0);
                    if (!Inside(x1, y1)) continue;
                    Exchange(x, y, x1, y1);
                    bool line = MarkLines();
                    Exchange(x, y, x1, y1);
                    if (line) return true;
                }
        return false;
    }

    private void Deal()
    {
        for (int tries = 0; tries < 100; tries++)
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int k = _next();
                    // No line of three as dealt: step past a kind that would finish one.
                    for (int step = 0; step < Kinds && MakesLine(x, y, k); step++) k = (k + 1) % Kinds;
                    _cells[y * width + x] = k;
                }
            if (HasMove()) return;
        }
    }

    private bool MakesLine(int x, int y, int k) =>
        (x >= 2 && this[x - 1, y] == k && this[x - 2, y] == k) || (y >= 2 && this[x, y - 1] == k && this[x, y - 2] == k);

    private void Exchange(int x0, int y0, int x1, int y1)
    {
        int a = y0 * width + x0, b = y1 * width + x1;
        (_cells[a], _cells[b]) = (_cells[b], _cells[a]);
    }

    /// <summary>Marks every candy in a row or column of three or more of a kind; true when there is one.</summary>
    private bool MarkLines()
    {
        Array.Clear(_mark);
        bool any = false;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width;)
            {
                int k = this[x, y], run = 1;
                while (x + run < width && k != Empty && this[x + run, y] == k) run++;
                if (k != Empty && run >= 3) { any = true; for (int i = 0; i < run; i++) _mark[y * width + x + i] = true; }
                x += run;
            }
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height;)
            {
                int k = this[x, y], run = 1;
                while (y + run < height && k != Empty && this[x, y + run] == k) run++;
                if (k != Empty && run >= 3) { any = true; for (int i = 0; i < run; i++) _mark[(y + i) * width + x] = true; }
                y += run;
            }
        return any;
    }

    /// <summary>Candies drop into the gaps below them; the column fills from the top with new ones.</summary>
    private void Fall()
    {
        for (int x = 0; x < width; x++)
        {
            int write = height - 1;
            for (int y = height - 1; y >= 0; y--)
            {
                int k = this[x, y];
                if (k == Empty) continue;
                _cells[write * width + x] = k;
                write--;
            }
            // New candies, in the order they drop: the lowest gap is filled first.
            for (int y = write; y >= 0; y--) _cells[y * width + x] = Math.Clamp(_next(), 0, Kinds - 1);
        }
    }

    private void Stage() => stages.Add((int[])_cells.Clone());
}
