using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests;

/// <summary>
/// A world reset is a fresh process for the game's statics: no test can leave a singleton, a counter, a
/// warning said once or a replaced hook behind for the next. The statics are found by reflection, so a new
/// one that nobody resets is caught here.
/// </summary>
public sealed class StaticsResetTests : GameTestBase
{
    private static readonly Assembly[] Assemblies = { typeof(DataManager).Assembly, typeof(Gritwheel.Content.ContentRegistry).Assembly };

    /// <summary>Made once per process on purpose, with the reason.</summary>
    private static readonly Dictionary<string, string> KeptForTheProcess = new()
    {
        ["Gritwheel.Content.ContentRegistry._done"] = "scenes, resources and layers are registered once per process",
        ["Gritwheel.Content.ContentRegistry.<StartScene>k__BackingField"] = "set by that registration",
        ["Gritwheel.Content.Combat.CombatContent._done"] = "part of that registration",
        ["Gritwheel.Content.WorldContent._registered"] = "part of that registration",
        ["Gritwheel.Content.ContentRegistry._contentHash"] = "the shipped content's hash, made once per process",
        ["Gritwheel.Game.Data.RandomData._seed"] = "the masks' stream; no value read back depends on it",
        ["Gritwheel.Game.Services.GameReport._writing"] = "true only while one line is being written",
    };

    private static IEnumerable<FieldInfo> StaticFields() =>
        from asm in Assemblies
        from t in asm.GetTypes()
        where !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition
        // The resets' own copies of the start values.
        where t != typeof(GameStatics) && t != typeof(Gritwheel.Content.ContentStatics)
        from f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && !f.Name.StartsWith("<>", StringComparison.Ordinal)
        select f;

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>A static holding one object of its own class, or named like one (`inst`, `adsinst`, `_inst`).</summary>
    private static bool IsSingleton(FieldInfo f) =>
        f.Name.EndsWith("inst", StringComparison.OrdinalIgnoreCase) || f.FieldType == f.DeclaringType;

    private static bool IsFlagOrCounter(FieldInfo f) =>
        !f.IsInitOnly && !IsSingleton(f) && !KeptForTheProcess.ContainsKey(Name(f))
        && (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string) || typeof(Delegate).IsAssignableFrom(f.FieldType));

    [Fact]
    public void Every_singleton_is_empty_after_a_reset()
    {
        var singletons = StaticFields().Where(IsSingleton).ToList();
        var writable = singletons.Where(f => !f.IsInitOnly).ToList();
        Assert.True(writable.Count >= 20, "the singletons are not found: " + string.Join(", ", writable.Select(Name)));
        foreach (var f in writable) f.SetValue(null, RuntimeHelpers.GetUninitializedObject(f.FieldType));
        // Those kept for the process: the report's line builder (it holds nothing), the player's input record
        // (cleared by its own reset) and the task table (emptied).
        Assert.Equal(new[] { "Gritwheel.Game.Data.TaskData.inst", "Gritwheel.Game.Riders.PlayerInput.inst", "Gritwheel.Game.Services.GameReport+Line.instance" },
            singletons.Where(f => f.IsInitOnly).Select(Name).Order());
        TaskData.inst[77] = new TaskData();

        GameLoop.Reset();

        Assert.Empty(writable.Where(f => f.GetValue(null) != null).Select(Name));
        Assert.Empty(TaskData.inst);
    }

    [Fact]
    public void Every_flag_counter_and_hook_is_back_at_its_start_after_a_reset()
    {
        var fields = StaticFields().Where(IsFlagOrCounter).ToList();
        var start = fields.ToDictionary(f => f, f => f.GetValue(null));
        foreach (var f in fields) f.SetValue(null, Changed(f.FieldType, start[f]));
        Assert.All(fields, f => Assert.False(Equals(start[f], f.GetValue(null)), Name(f) + " did not change"));

        GameLoop.Reset();

        Assert.Empty(fields.Where(f => !Equals(start[f], f.GetValue(null))).Select(Name));
    }

    /// <summary>The counters and warnings whose start values matter, set as a long session leaves them.</summary>
    private static readonly Dictionary<string, (Action set, Func<object> read, object start)> KnownCases = new()
    {
        ["computer rider ids"] = (() => BikeNPC.s_id = 12, () => BikeNPC.s_id, 0),
        ["the acceleration warning"] = (() => BikeControl._loggedAccTime = true, () => BikeControl._loggedAccTime, false),
        ["the request key warning"] = (() => Network._keyWarned = true, () => Network._keyWarned, false),
        ["the offline note"] = (() => Network._offlineLogged = true, () => Network._offlineLogged, false),
        ["the game started"] = (() => GameLoading._startgame = true, () => GameLoading._startgame, false),
        ["home entered"] = (() => GameLoading._enterhome = true, () => GameLoading._enterhome, false),
        ["a new version"] = (() => Network._newVersionURL = "https://example.com/new", () => Network._newVersionURL, ""),
        ["the language"] = (() => DataManager._language = _eLanguage.Zh, () => DataManager._language, _eLanguage.En),
        ["the server clock"] = (() => DataManager._serverTime.data = 1_700_000_000, () => DataManager._serverTime.data, 0u),
        ["the scan mode"] = (() => CommonDefine.scan_mode = 7, () => CommonDefine.scan_mode, 1),
        ["the motorbike count"] = (() => MotoData._maxID = 9, () => MotoData._maxID, 0u),
        ["the showroom stages"] = (() => Gritwheel.Content.HomeMetaScreens._stageCount = 5, () => Gritwheel.Content.HomeMetaScreens._stageCount, 0),
    };

    public static TheoryData<string> Known => new(KnownCases.Keys);

    [Theory]
    [MemberData(nameof(Known))]
    public void A_known_counter_starts_over(string what)
    {
        var (set, read, start) = KnownCases[what];
        set();
        Assert.NotEqual(start, read());
        GameLoop.Reset();
        Assert.Equal(start, read());
    }

    [Fact]
    public void A_computer_rider_made_after_a_reset_gets_the_first_id()
    {
        BikeNPC.s_id = 40;
        GameLoop.Reset();
        var go = new GameObject("npc");
        go.AddComponent<BikeControl>();
        go.AddComponent<Weapon>();
        go.AddComponent<NPC>()._npcId = 1;
        Assert.Equal(0, go.AddComponent<BikeNPC>()._id);
    }

    private static object? Changed(Type type, object? value)
    {
        if (type == typeof(bool)) return !(bool)value!;
        if (type == typeof(string)) return (string?)value + "-changed";
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            foreach (var v in values) if (!v.Equals(value)) return v;
            return Enum.ToObject(type, Convert.ToInt64(value) + 1);
        }
        if (type.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(value) + 3, type);
        // A hook: a set one is taken away, an empty one gets a stand-in that does nothing.
        if (value != null) return null;
        var invoke = type.GetMethod("Invoke")!;
        var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(type, Expression.Default(invoke.ReturnType), args).Compile();
    }
}
