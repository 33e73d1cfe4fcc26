/*
 * Covers delivery of named messages to the components of game objects: who receives them, what is
 * logged when nobody does, and how the argument is fitted to the handler's parameter. Each test
 * builds its objects, sends by name and reads what the receiving components recorded. The two
 * theories take their rows from OverloadCases and NumberCases, which pair a sent value with the
 * outcome it must have. Logs is part of the result, since a failed delivery or conversion shows
 * there and not as an exception.
 */
namespace Gritwheel.Engine.Tests.Core;

public class MessageTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<object?> got = new();
        public void OnCoin(object? n) => got.Add(n);
        public void OnCrash() => got.Add("crash");
        /// <summary>
        /// Private on purpose of the test: delivery must find handlers whatever their access, and
        /// "hidden:x" in the log shows that it did.
        /// </summary>
        private void OnHidden(string s) => got.Add("hidden:" + s);
        public void OnValue(int v) => got.Add(v);
    }

    private sealed class Second : Behaviour
    {
        public int crashes;
        public void OnCrash() => crashes++;
    }

    [Fact]
    public void Send_reaches_every_component_of_the_object_with_and_without_argument()
    {
        var go = new GameObject("bike");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Second>();
        go.SendMessage("OnCrash");
        go.SendMessage("OnCoin", 5);
        go.SendMessage("OnHidden", "x");
        go.SendMessage("OnValue", 7);
        Assert.Equal(new object?[] { "crash", 5, "hidden:x", 7 }, a.got);
        // Both components have OnCrash, so one send must reach both and not stop at the first.
        Assert.Equal(1, b.crashes);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Missing_receiver_logs_only_when_required(bool require, bool logged)
    {
        var go = new GameObject("lonely");
        go.SendMessage("OnNothing", null, require);
        Assert.Equal(logged, Logs.Contains(LogLevel.Error, "OnNothing"));
        if (logged) Assert.True(Logs.Contains(LogLevel.Error, "lonely"));
    }

    [Fact]
    public void Broadcast_reaches_descendants_but_not_inactive_ones()
    {
        var root = new GameObject("root");
        var c1 = new GameObject("c1"); c1.transform.SetParent(root.transform);
        var c2 = new GameObject("c2"); c2.transform.SetParent(c1.transform);
        var off = new GameObject("off"); off.transform.SetParent(root.transform);
        var r1 = c1.AddComponent<Second>(); var r2 = c2.AddComponent<Second>(); var r3 = off.AddComponent<Second>();
        // The component is added while the object is still active, so only the deactivation can
        // explain why r3 counts 0.
        off.SetActive(false);
        root.BroadcastMessage("OnCrash");
        Assert.Equal((1, 1, 0), (r1.crashes, r2.crashes, r3.crashes));
        // SendMessage stays on the object itself. Root has no handler, so r1 remains at 1, and
        // passing false keeps the missing receiver from being logged.
        root.SendMessage("OnCrash", null, false);
        Assert.Equal(1, r1.crashes);
    }

    [Fact]
    public void Value_argument_of_the_wrong_type_gives_the_default_instead_of_crashing()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Receiver>();
        go.SendMessage("OnValue", "not an int");
        // The string cannot become an int, so the handler still runs, with 0 as its argument.
        Assert.Equal(new object?[] { 0 }, r.got);
    }

    private sealed class Overloaded : Behaviour
    {
        public readonly List<string> got = new();
        public void OnPick() => got.Add("none");
        /// <summary>
        /// The null-conditional lets a null argument be recorded as "object:" and so be told apart
        /// from "none", the result required for OnPick with null.
        /// </summary>
        public void OnPick(GameObject? pickup) => got.Add("object:" + pickup?.name);
        public void OnPick(int count) => got.Add("int:" + count);
        /// <summary>
        /// OnDrop has no overload without parameters, so null has to go to the string one; OnPick
        /// has a bare overload, which wins for null.
        /// </summary>
        public void OnDrop(int count) => got.Add("int:" + count);
        public void OnDrop(string? why) => got.Add("text:" + why);
    }

    public static TheoryData<string, object?, string> OverloadCases => new()
    {
        { "OnPick", null, "none" },
        { "OnPick", "pad", "object:pad" },
        { "OnPick", 3, "int:3" },
        { "OnPick", 2.5f, "none" },     // no overload takes a float: the bare one
        { "OnDrop", null, "text:" },    // null fits the reference parameter, not the int
        { "OnDrop", 4, "int:4" },
        { "OnDrop", "late", "text:late" },
    };

    [Theory]
    [MemberData(nameof(OverloadCases))]
    public void An_overloaded_handler_is_called_once_with_the_overload_that_fits(string method, object? arg, string expected)
    {
        var go = new GameObject("bike");
        var r = go.AddComponent<Overloaded>();
        // The row carries the text "pad", which is swapped here for a real GameObject of that
        // name, so the object is created inside the running test. Other arguments pass through
        // unchanged.
        object? sent = arg is "pad" ? new GameObject("pad") : arg;
        go.SendMessage(method, sent);
        // Comparing the whole list also proves that just one overload ran, not several that would
        // fit.
        Assert.Equal(new[] { expected }, r.got);
    }

    private sealed class Numbers : Behaviour
    {
        public readonly List<object> got = new();
        public void AddStatus(uint id) => got.Add(id);
        /// <summary>
        /// A message carries one argument, so this overload must be passed over; if it were chosen,
        /// its text would appear in got and fail the comparison.
        /// </summary>
        public void AddStatus(uint id, float extra) => got.Add("two-argument overload");
        /// <summary>
        /// The handlers store the boxed parameter, so the type that arrived is compared as well as
        /// the number: a boxed int 50021 does not equal a boxed uint 50021.
        /// </summary>
        public void AddCoinRate(float rate) => got.Add(rate);
        public void OnSkill(int rounds) => got.Add(rounds);
    }

    public static TheoryData<string, object, object, bool> NumberCases => new()
    {
        { "AddStatus", 50021, 50021u, false },        // an int id reaches a uint handler
        { "AddStatus", 50021u, 50021u, false },
        { "AddStatus", -1, 0u, true },                // does not fit: default, with a warning
        { "AddStatus", 7L, 7u, false },
        { "AddCoinRate", 2, 2f, false },
        { "AddCoinRate", 0.25, 0.25f, false },
        { "OnSkill", 3.0f, 3, false },
        { "OnSkill", 2.5f, 0, true },                 // a fraction is not silently cut
        { "OnSkill", long.MaxValue, 0, true },
        { "OnSkill", "three", 0, true },
    };

    [Theory]
    [MemberData(nameof(NumberCases))]
    public void A_number_of_another_type_arrives_converted_when_it_fits(string method, object sent, object expected, bool warned)
    {
        var go = new GameObject("bike");
        var r = go.AddComponent<Numbers>();
        go.SendMessage(method, sent);
        Assert.Equal(new[] { expected }, r.got);
        // The warning must name the method. It is checked in both directions, so a conversion that
        // succeeds, such as 3.0f to 3, must not warn.
        Assert.Equal(warned, Logs.Contains(LogLevel.Warning, method));
    }
}
