/*
 * Checks the shared rules that the other engine tests depend on: logged errors count against a
 * test unless it expects them, GameLoop.Reset runs the registered reset actions, and posted work
 * is tied to the world it was meant for. The tests cause errors, resets or late posts themselves
 * and then read Logs, the list of calls or a counter. LayerAndTagTests adds the handling of
 * unknown layers and tags, and what a reset restores or leaves alone in the physics settings.
 */
namespace Gritwheel.Engine.Tests.Core;

/// <summary>The rules every test base leans on: unexpected errors fail a test, one reset for every static.</summary>
public class TestHabitTests : EngineTest
{
    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom in update");
    }

    [Fact]
    public void An_exception_in_Update_is_an_unexpected_error_until_the_test_names_it()
    {
        new GameObject("bad").AddComponent<Throws>();
        // The loop catches and logs the exception, so this call returns normally and the failure
        // is visible only in Logs.
        Frames(1);
        var bad = Assert.Single(Logs.UnexpectedErrors);
        Assert.Contains("boom in update", bad.Text);
        Assert.Throws<UnexpectedLogErrorException>(Logs.ThrowIfUnexpectedErrors);

        // Expecting works backwards as well: the error already logged leaves the unexpected list,
        // and those of the next two frames never enter it.
        ExpectError("boom in update");
        Frames(2); // later errors of the same kind are expected too
        Assert.Empty(Logs.UnexpectedErrors);
    }

    [Fact]
    public void Looking_for_an_error_counts_as_expecting_it_and_warnings_never_fail()
    {
        Log.Warning("only a warning");
        Log.Error("table damaged: row 3");
        Log.Error("something else");
        Assert.True(Logs.Contains(LogLevel.Error, "row 3"));
        // A search that finds nothing marks nothing, so "something else" is still unexpected
        // afterwards.
        Assert.False(Logs.Contains(LogLevel.Error, "row 4"));
        var left = Assert.Single(Logs.UnexpectedErrors);
        Assert.Equal("something else", left.Text);
        // The search without a level also counts as expecting the errors it matches, which empties
        // the list.
        Assert.True(Logs.Contains("something"));
        Assert.Empty(Logs.UnexpectedErrors);
    }

    [Fact]
    public void Reset_runs_every_registered_action_once_in_order_and_a_name_registered_again_replaces_its_action()
    {
        var calls = new List<string>();
        try
        {
            GameLoop.RegisterReset("test.a", () => calls.Add("a"));
            GameLoop.RegisterReset("test.b", () => calls.Add("b"));
            GameLoop.RegisterReset("test.a", () => calls.Add("a2"));
            GameLoop.Reset();
            // The new action for "test.a" takes the old one's place in the order, so "a2" comes
            // before "b", and "a" must not run.
            Assert.Equal(new[] { "a2", "b" }, calls);

            // A failing action is logged and does not stop the others.
            GameLoop.RegisterReset("test.a", () => throw new InvalidOperationException("reset failed"));
            calls.Clear();
            GameLoop.Reset();
            Assert.Equal(new[] { "b" }, calls);
            Assert.True(Logs.Contains(LogLevel.Error, "reset failed"));
        }
        finally
        {
            // Registrations are static and would run in every later reset, so they are removed
            // even when an assertion fails.
            GameLoop.UnregisterReset("test.a");
            GameLoop.UnregisterReset("test.b");
        }
        Assert.DoesNotContain("test.a", GameLoop.ResetActionNames);
    }

    [Fact]
    public void Work_posted_for_a_world_that_was_reset_is_dropped()
    {
        int ran = 0;
        int before = MainThread.Generation;
        MainThread.Post(() => ran++, before);
        GameLoop.Reset();
        MainThread.Post(() => ran += 10, before); // a late reply of a request sent before the reset
        // Without a generation, the work belongs to the current world. The amounts 1, 10 and 100
        // differ so that the sum shows which posts ran; 100 means just this one.
        MainThread.Post(() => ran += 100);
        Frames(1);
        Assert.Equal(100, ran);
    }
}

public class LayerAndTagTests : EngineTest
{
    [Fact]
    public void An_unknown_layer_logs_an_error_and_leaves_the_layer_unchanged()
    {
        var go = new GameObject("thing") { layer = 4 };
        // The lookup yields -1 for an unknown name, and the setter must refuse it, keeping 4.
        go.layer = LayerMask.NameToLayer("NoSuchLayer");
        Assert.Equal(4, go.layer);
        Assert.True(Logs.Contains(LogLevel.Error, "layer -1 does not exist"));
        // Valid layers run from 0 to 31, so 32 is the first number above the range.
        go.layer = 32;
        Assert.Equal(4, go.layer);
        Assert.True(Logs.Contains(LogLevel.Error, "layer 32 does not exist"));
        // Unlike the plain lookup above, Require logs the missing name itself, while still
        // returning -1.
        Assert.Equal(-1, LayerMask.Require("NoSuchLayer"));
        Assert.True(Logs.Contains(LogLevel.Error, "Layer \"NoSuchLayer\" is not defined"));
    }

    [Fact]
    public void Registered_tags_resolve_and_an_unregistered_one_warns_once()
    {
        Tags.Register("EngineTestTag");
        Assert.True(Tags.IsDefined("EngineTestTag"));
        Assert.True(Tags.IsDefined(Tags.Untagged));
        Assert.False(Tags.IsDefined("Misspelt"));
        new GameObject("a").tag = "Misspelt";
        new GameObject("b").tag = "Misspelt";
        new GameObject("c").tag = "EngineTestTag";
        // Two objects were given the same unknown tag, yet just one warning may exist; the check
        // filters by the tag's name.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"Misspelt\""));
    }

    [Fact]
    public void Reset_puts_gravity_back_but_keeps_the_layer_matrix_content_set()
    {
        Engine.Physics.gravity = new System.Numerics.Vector3(0, -30f, 0);
        Engine.Physics.IgnoreLayerCollision(3, 7);
        GameLoop.Reset();
        Assert.Equal(new System.Numerics.Vector3(0, -9.81f, 0), Engine.Physics.gravity);
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(3, 7));
        // The matrix survives a reset, as just shown, so the pair must be switched back by hand or
        // layers 3 and 7 would ignore each other in later tests.
        Engine.Physics.IgnoreLayerCollision(3, 7, false);
    }
}
