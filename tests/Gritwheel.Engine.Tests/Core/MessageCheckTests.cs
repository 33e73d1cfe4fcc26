/*
 * Exercises MessageCheck, which compares the message names declared in a class of constants with
 * the handlers and send calls of a given set of component types. Names declares the messages, and
 * the small Behaviour classes each hold a correct or a deliberately faulty use. Run is given those
 * types and returns its problems as text, while SendSites is given one method and yields the calls
 * that send a message, with the name where it can be found.
 */
namespace Gritwheel.Engine.Tests.Core;

/// <summary>The named-message check finds wrong handlers, unregistered names and messages nobody handles.</summary>
public class MessageCheckTests
{
    public static class Names
    {
        /// <summary>
        /// The declared int and the float parameter of Target.OnScore differ in type, yet this pair
        /// is accepted because numbers convert; the string in WrongHandler is reported.
        /// </summary>
        [MessageArg(typeof(int))] public const string OnScore = "OnScore";
        [MessageArg] public const string OnReady = "OnReady";
        [MessageArg(typeof(string))] public const string OnOrphan = "OnOrphan";
        /// <summary>
        /// Delayed marks a name used with Invoke, so the method must exist on the calling component
        /// itself: Sender has Later(), BadDelay does not.
        /// </summary>
        [MessageArg(Delayed = true)] public const string Later = "Later";
        [MessageArg("Target")] public const string OnAim = "OnAim";
    }

    public sealed class Target : Behaviour
    {
        public int score;
        public void OnScore(float v) => score += (int)v; // a number of another type converts
        public void OnReady() { }
        public void OnAim(Target t) { _ = t; }
    }

    public sealed class WrongHandler : Behaviour
    {
        public void OnScore(string v) { _ = v; }
    }

    public sealed class Sender : Behaviour
    {
        public void Good()
        {
            SendMessage(Names.OnScore, 3);
            gameObject.BroadcastMessage(Names.OnReady, null, false);
            Invoke(Names.Later, 1f);
        }
        public void Later() { }
        public void Typo() => SendMessage("OnScroe", 3);
        public void Orphan() => SendMessage(Names.OnOrphan, "x");
        public void Unchecked(string handler) => SendMessage(handler, "true");
        /// <summary>
        /// The attribute on the parameter makes a call to this helper count as a send site, so
        /// ThroughHelper is found with callee ToLayer and name "OnReady".
        /// </summary>
        public static void ToLayer(GameObject layer, [MessageName] string message) => layer.SendMessage(message, null, true);
        public void ThroughHelper() => ToLayer(gameObject, "OnReady");
    }

    public sealed class BadDelay : Behaviour
    {
        public void Go() => Invoke(Names.Later, 1f); // no Later() here
    }

    [Fact]
    public void A_consistent_set_has_no_problems()
    {
        var problems = MessageCheck.Run(typeof(Names), new[] { typeof(Target), typeof(Sender) });
        // Sender also holds the two deliberate faults; only those are reported.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("\"OnScroe\", which is not a registered message"));
        Assert.Contains(problems, p => p.Contains("\"OnOrphan\" but no component handles it"));
    }

    [Fact]
    public void A_handler_taking_the_wrong_type_and_a_delayed_call_without_its_method_are_reported()
    {
        var problems = MessageCheck.Run(typeof(Names), new[] { typeof(Target), typeof(WrongHandler), typeof(BadDelay) });
        Assert.Contains(problems, p => p.Contains("WrongHandler.OnScore(String)"));
        Assert.Contains(problems, p => p.Contains("BadDelay.Go delays \"Later\""));
        // Target has only fitting handlers, so a problem that mentions it would be a false alarm.
        Assert.DoesNotContain(problems, p => p.Contains("Target."));
    }

    [Fact]
    public void Send_sites_find_the_name_literal_and_skip_run_time_names()
    {
        var sites = MessageCheck.SendSites(typeof(Sender).GetMethod(nameof(Sender.Good))!).Select(s => s.name).ToList();
        Assert.Equal(new[] { "OnScore", "OnReady", "Later" }, sites);
        var dynamicName = Assert.Single(MessageCheck.SendSites(typeof(Sender).GetMethod(nameof(Sender.Unchecked))!));
        // The name arrives as a parameter, so the site is still listed but with a null name.
        Assert.Null(dynamicName.name);
        var helper = Assert.Single(MessageCheck.SendSites(typeof(Sender).GetMethod(nameof(Sender.ThroughHelper))!));
        Assert.Equal(("ToLayer", "OnReady"), (helper.callee.Name, helper.name));
    }
}
