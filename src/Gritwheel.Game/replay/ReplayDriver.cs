using Gritwheel.Engine;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Replay;

/// <summary>
/// Starts a replay's race early in the frame the recorded one started in, where a press on the road comes
/// in (the pointer's events are handled before the frame's updates), through the road input.
/// </summary>
public sealed class ReplayDriver : EngineSystem
{
    // After the pointer's events (-100), before every update.
    public override int Order => -50;

    public override void EarlyFrame()
    {
        ReplayWatch.Step();
        ReplaySeek.Step();
        if (!RaceSession.ReplayStartDue()) return;
        var road = uiGameLayerTouch.inst;
        if (road.IsAlive()) road!.StartReplayRace();
    }

    /// <summary>Makes sure the driver runs; idempotent.</summary>
    public static void Install() => GameLoop.GetSystem<ReplayDriver>();
}
