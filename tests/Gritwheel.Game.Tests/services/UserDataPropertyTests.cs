/*
 * Saves randomly filled players and checks that loading gives back the same values. AnyUser walks
 * the public fields of UserData by reflection and picks a generator by field type, then corrects
 * values that reading would change. Describe turns both players into one line of text per field,
 * and the test compares the two lists. The task rows are registered in the constructor, because a
 * saved task comes back only through its row.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Task = Gritwheel.Game.Services.Task;

namespace Gritwheel.Game.Tests.Services;

public class UserDataPropertyTests : SaveTestBase
{
    private static readonly uint[] TaskIds = { 9201, 9202, 9203, 9204, 9205 };

    public UserDataPropertyTests()
    {
        // The five rows get kinds 0, 2, 4, 6 and 8, with targets 10 to 14.
        for (int i = 0; i < TaskIds.Length; i++) TaskRow(TaskIds[i], (_eTaskType)(i * 2), 10 + i);
    }

    /// <summary>
    /// Mixes zero, small values from -5 to 99, the three lowest ints and the wide range, so edges
    /// turn up far more often than by even chance.
    /// </summary>
    private static int AnyInt(System.Random r) => r.Next(4) switch
    {
        0 => 0,
        1 => r.Next(-5, 100),
        2 => int.MinValue + r.Next(3),
        _ => r.Next(int.MinValue, int.MaxValue),
    };

    /// <summary>
    /// The upper bound of NextInt64 is exclusive, so the + 1 lets uint.MaxValue itself be drawn.
    /// </summary>
    private static uint AnyUInt(System.Random r) => r.Next(3) switch
    {
        0 => (uint)r.Next(0, 50),
        1 => uint.MaxValue - (uint)r.Next(3),
        _ => (uint)r.NextInt64(0, (long)uint.MaxValue + 1),
    };

    private static string AnyString(System.Random r)
    {
        const string pool = "abcXYZ019 ;,\"\\/{}[]:\n\t玩家名字ñüé—€🏍️\u0001";
        var sb = new StringBuilder();
        int n = r.Next(0, 20);
        // Drawing whole runes keeps the surrogate pair of an emoji together; picking single chars
        // could leave half a pair, which UTF-8 cannot carry.
        var runes = pool.EnumerateRunes().ToArray();
        for (int i = 0; i < n; i++) sb.Append(runes[r.Next(runes.Length)].ToString());
        return sb.ToString();
    }

    /// <summary>
    /// The size stays below max, and a repeated id overwrites the earlier entry, so the map may be
    /// smaller than n.
    /// </summary>
    private static Dictionary<uint, RandomData._INT> AnyMap(System.Random r, int max)
    {
        var map = new Dictionary<uint, RandomData._INT>();
        int n = r.Next(0, max);
        for (int i = 0; i < n; i++)
        {
            var v = new RandomData._INT();
            v.data = AnyInt(r);
            map[AnyUInt(r)] = v;
        }
        return map;
    }

    /// <summary>Fills every field with a random value a save can hold; the tasks are all set or all empty, as the game leaves them.</summary>
    private static UserData AnyUser(System.Random r)
    {
        var u = new UserData();
        u.Init();
        // A new public field is covered without a change here if its type has a generator; any
        // other type throws and names the field.
        foreach (var f in typeof(UserData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object value = f.FieldType switch
            {
                var t when t == typeof(RandomData._INT) => Guarded(AnyInt(r)),
                var t when t == typeof(RandomData._UINT) => GuardedU(AnyUInt(r)),
                var t when t == typeof(bool) => r.Next(2) == 1,
                var t when t == typeof(float) => r.Next(5) == 0 ? (float)r.Next(2) : (float)r.NextDouble(),
                var t when t == typeof(string) => AnyString(r),
                var t when t == typeof(bool[]) => new[] { r.Next(2) == 1, r.Next(2) == 1, r.Next(2) == 1 },
                var t when t == typeof(Dictionary<uint, RandomData._INT>) => AnyMap(r, 8),
                var t when t == typeof(Task?[]) => AnyTasks(r),
                var t => throw new InvalidOperationException("no generator for " + f.Name + " of " + t),
            };
            f.SetValue(u, value);
        }
        // Values no play can produce are put in range on reading; generate only what a save can hold.
        foreach (var name in new[] { "_curLevel", "_curMoto", "_curWeapon" })
        {
            // Reading raises a level of 0 to 1, so a generated 0 would not come back equal.
            var f = typeof(UserData).GetField(name)!;
            if (((RandomData._UINT)f.GetValue(u)!).data == 0) f.SetValue(u, GuardedU(1));
        }
        foreach (var name in new[] { "_coin", "_gem", "_taskRefresh", "_motoAd", "_weaponAd", "_shareCount", "_airplaneCount", "_rpgCount" })
        {
            var f = typeof(UserData).GetField(name)!;
            var v = ((RandomData._INT)f.GetValue(u)!).data;
            // Negating int.MinValue overflows back to itself, so that one value is replaced by
            // int.MaxValue.
            if (v < 0) f.SetValue(u, Guarded(v == int.MinValue ? int.MaxValue : -v));
        }
        // The keys are copied first because the loop writes to the dictionary it walks.
        foreach (var id in u._dicExchangeItem.Keys.ToArray())
            if (u._dicExchangeItem[id].data < 0) u._dicExchangeItem[id] = Guarded(0);
        return u;
    }

    /// <summary>
    /// One time in four all slots stay null; otherwise each slot holds a Task, about one in five
    /// without a row. The two are not mixed, since a null element in a saved list loads as a Task
    /// without a row.
    /// </summary>
    private static Task?[] AnyTasks(System.Random r)
    {
        var tasks = new Task?[CommonDefine._taskCount];
        if (r.Next(4) == 0) return tasks;
        for (int i = 0; i < tasks.Length; i++)
        {
            var t = new Task();
            if (r.Next(5) != 0)
            {
                t.Create(TaskIds[r.Next(TaskIds.Length)]);
                t._val.data = AnyInt(r);
                t._rewarded.data = r.Next(2);
            }
            tasks[i] = t;
        }
        return tasks;
    }

    private static RandomData._INT Guarded(int v) { var g = new RandomData._INT(); g.data = v; return g; }
    private static RandomData._UINT GuardedU(uint v) { var g = new RandomData._UINT(); g.data = v; return g; }

    /// <summary>Every field as text, in declaration order, so a difference names the field.</summary>
    private static List<string> Describe(UserData u)
    {
        var lines = new List<string>();
        foreach (var f in typeof(UserData).GetFields(BindingFlags.Public | BindingFlags.Instance))
            lines.Add(f.Name + " = " + Describe(f.GetValue(u)));
        return lines;
    }

    /// <summary>
    /// The order of the arms matters: strings and dictionaries are also IEnumerable, so they must
    /// be matched before it. The "R" format gives different floats different texts.
    /// </summary>
    private static string Describe(object? v) => v switch
    {
        null => "null",
        float x => x.ToString("R", CultureInfo.InvariantCulture),
        Task t => t._data == null ? "task(no row)" : $"task({t._data._id}, {t._val}, {t._rewarded})",
        IDictionary d => "{" + string.Join(", ", d.Keys.Cast<object>().Select(k => k + ":" + d[k])) + "}",
        string s => "\"" + s + "\"",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Describe)) + "]",
        _ => v.ToString() ?? "",
    };

    [Fact]
    public void Save_then_load_gives_every_value_back()
    {
        // The fixed seed repeats the same 300 players on each run, so a failing case number can be
        // reproduced.
        var r = new System.Random(20261223);
        for (int i = 0; i < 300; i++)
        {
            var u = AnyUser(r);
            Assert.True(u.Save(), "case " + i);
            if (i % 50 == 0) Restart();
            var back = UserData.Load();
            Assert.Equal(Describe(u), Describe(back));
        }
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
        // A kept file would mean that some load had rejected its save as damaged.
        Assert.Empty(Directory.GetFiles(DataDir, "gritwheel.data.bad-*"));
        AssertNoSecretsLogged();
    }
}
