using System.Reflection;
using Gritwheel.Engine;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The game layer's screens on one stack: each known once, and the one in front is what everything asks.</summary>
public sealed class ScreenStackTests : StartupTest
{
    /// <summary>
    /// The screen fields of the layer and of its screens: every `..UI` object (but the skill tip, a label of the race
    /// display) and the two stand-alone dialogs.
    /// </summary>
    private static IEnumerable<(string name, GameObject? screen)> ScreenFields(uiGameLayer g) =>
        new Component[] { g }.Concat(g.GetComponents<GameScreen>()).SelectMany(owner =>
            owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => f.FieldType == typeof(GameObject) && (f.Name.EndsWith("UI", StringComparison.Ordinal) && f.Name != "_skillgettipUI"
                    || f.Name is "_dlgChestReward" or "_dlgBindCamp"))
                .Select(f => (f.Name, (GameObject?)f.GetValue(owner))));

    [Fact]
    public void Every_screen_the_content_builds_is_known_to_the_stack_exactly_once()
    {
        Home();
        var fields = ScreenFields(Game).ToList();
        Assert.True(fields.Count >= 24, $"only {fields.Count} screens found");
        foreach (var (name, screen) in fields)
        {
            Assert.True(screen.IsAlive(), $"{name} is not built");
            Assert.Equal(1, Game._stack.screens.Count(s => s == screen));
        }
        Assert.Equal(Game._stack.screens.Count, Game._stack.screens.Distinct().Count());
    }

    [Fact]
    public void The_screen_in_front_is_the_one_drawn_over_the_others_and_the_load_hides_them()
    {
        Home();
        var stack = Game._stack;
        Assert.Equal(Game._homeUI, stack.Top);
        var entered = new List<string>();
        stack.entered += s => entered.Add(s.name);
        // Settings and the chest's reward both over home: the one drawn later is in front, whatever the order asked.
        Game.chest._dlgChestReward!.SetActive(true);
        Game.ShowUI(Game._settingUI);
        for (int i = 0; i < 20; i++) GameLoop.Step(Dt);
        var expected = ScreenOrder.DrawnOver(Game.chest._dlgChestReward.transform, Game._settingUI!.transform) ? Game.chest._dlgChestReward : Game._settingUI;
        Assert.Equal(expected, stack.Top);
        Assert.Contains(Game._settingUI.name, entered);
        Assert.Contains(Game._settingUI, stack.pushed);

        Game.StartLoading(false);
        Assert.False(Game._settingUI.activeSelf);
        Assert.Empty(stack.pushed);
    }

    [Fact]
    public void A_screen_made_known_twice_is_a_fault_that_is_said()
    {
        var stack = new ScreenStack();
        var screen = new GameObject("Twice");
        Assert.True(stack.Register(screen));
        ExpectError("made known twice");
        Assert.False(stack.Register(screen));
        Assert.Single(stack.screens);
    }
}
