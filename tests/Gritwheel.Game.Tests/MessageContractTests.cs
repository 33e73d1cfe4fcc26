using System.Reflection;
using Gritwheel.Engine;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests;

/// <summary>Every named message the game sends is registered in <see cref="Msg"/> and has a handler that takes what it carries.</summary>
public sealed class MessageContractTests
{
    [Fact]
    public void Every_message_the_game_sends_is_registered_and_handled_with_a_matching_parameter()
    {
        var problems = MessageCheck.Run(typeof(Msg), typeof(Msg).Assembly.GetTypes());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_catalog_holds_the_cross_subsystem_messages()
    {
        var problems = new List<string>();
        var names = MessageCheck.Catalog(typeof(Msg), problems).Select(m => m.Name).ToHashSet();
        Assert.Empty(problems);
        foreach (var n in new[] { "AddStatus", "OnCrash", "OnFinish", "OnAttacked", "OnGameFinished", "OnGameFailed", "RegistBlock", "StartGame", "ShowNoAd", "OnVideoAdCompleted" })
            Assert.Contains(n, names);
        // The registry also knows what each carries, read by the check above.
        var crash = typeof(Msg).GetField(nameof(Msg.OnCrash))!.GetCustomAttribute<MessageArgAttribute>()!;
        Assert.Equal("SceneItem", crash.ArgumentTypeName);
    }
}
