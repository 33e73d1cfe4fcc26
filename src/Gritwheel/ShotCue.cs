using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.App;

/// <summary>
/// Watches the player's motorbike for a moment worth a picture (<c>--shot-at</c>): leaning through traffic,
/// flying out of a tunnel, landing from a jump, riding through a water spray, or a magnet, air-strike or
/// throwing-weapon pick-up on the road just ahead. Read once a frame; it only looks.
/// </summary>
internal sealed class ShotCue
{
    public const string Lean = "lean", TunnelExit = "tunnel-exit", Landing = "landing", Water = "water",
        Magnet = "magnet", AirStrike = "air-strike", ThrowWeapon = "throw-weapon";
    public static readonly string[] Names = { Lean, TunnelExit, Landing, Water, Magnet, AirStrike, ThrowWeapon };

    /// <summary>How far ahead (m) a pick-up fills a good part of the chase camera's picture.</summary>
    public const float AheadMin = 6f, AheadMax = 12f;

    private readonly string _what;
    private float _airTime, _peak;
    private bool _lifted;
    private int _landedFrames;

    public ShotCue(string what) => _what = what;

    public static bool IsKnown(string what) => Array.IndexOf(Names, what) >= 0;

    /// <summary>True on the frame the picture should be taken.</summary>
    public bool Due()
    {
        var mgr = SceneMgr.inst;
        var player = BikePlayer.inst;
        if (!mgr.IsAlive() || !mgr._InGame || !player.IsAlive()) return false;
        var bike = player._bikeCtrl;
        if (!bike.IsAlive() || bike.crash || bike.initY == BikeControl.Unknown) return false;
        return _what switch
        {
            Lean => Leaning(bike, mgr),
            TunnelExit => bike._subway.IsAlive() && !bike._subway._center.IsAlive() && bike.IsFlyingToSubway()
                && bike._subwayJumpTime >= 0.4f * bike._subwayJumpTotalTime,
            Landing => JustLanded(bike),
            Water => Sprayed(bike),
            Magnet => Time.frameCount % 5 == 0 && Ahead(bike, "Magnet", false),
            AirStrike => Time.frameCount % 5 == 0 && Ahead(bike, "AirPlane", false),
            ThrowWeapon => Time.frameCount % 5 == 0 && Ahead(bike, "ThrowWeapon", true),
            _ => false,
        };
    }

    private int _sprayFrom = -1;

    /// <summary>A few frames after the back tyre first threw up water: the spray is in the air.</summary>
    private bool Sprayed(BikeControl bike)
    {
        if (_sprayFrom < 0 && bike.waterParticle != null && bike.waterParticle.isPlaying) _sprayFrom = Time.frameCount;
        return _sprayFrom >= 0 && Time.frameCount - _sprayFrom >= 8;
    }

    /// <summary>A pick-up of the tag a few lengths ahead, near the motorbike's line and still on the road.</summary>
    private static bool Ahead(BikeControl bike, string tag, bool throwWeapon)
    {
        var p = bike.transform.position;
        foreach (var go in GameObject.FindGameObjectsWithTag(tag))
        {
            if (!go.activeInHierarchy) continue;
            if (throwWeapon ? go.GetComponent<Gritwheel.Game.World.Items.ThrowWeapon>() == null : go.GetComponent<SceneItem>() == null) continue;
            var q = go.transform.position;
            float dz = q.Z - p.Z;
            if (dz > AheadMin && dz < AheadMax && MathF.Abs(q.X - p.X) < 4f) return true;
        }
        return false;
    }

    /// <summary>Leaning hard on the road with a car a few lengths ahead and none alongside.</summary>
    private static bool Leaning(BikeControl bike, SceneMgr mgr)
    {
        if (!bike.grounded || MathF.Abs(bike.MotorRotation) < 10f) return false;
        var p = bike.transform.position;
        bool ahead = false;
        foreach (var item in mgr._arrBlock)
        {
            if (item is not Car || !item.IsAlive() || !item.enabled) continue;
            float dz = item.transform.position.Z - p.Z;
            if (dz > 5f && dz < 30f) ahead = true;
            else if (dz > -8f && dz <= 5f) return false; // one beside or just behind would fill the lens
        }
        return ahead;
    }

    /// <summary>A few frames after touching down from a real jump (a ramp's lift, half a second and three metres of air): the sparks fly.</summary>
    private bool JustLanded(BikeControl bike)
    {
        float ground = bike.initY - CommonDefine.road_yoffset;
        float h = bike.transform.position.Y - ground;
        if (bike.IsFlyingToSubway()) { Disarm(); return false; }
        if (bike.grounded)
        {
            bool jumped = _lifted && _airTime > 0.5f && _peak > 3f;
            if (!jumped) { Disarm(); return false; }
            return ++_landedFrames >= 4;
        }
        if (_landedFrames > 0) Disarm();
        // A ramp lifts the rider through a status (or the flight to the rainbow); a tunnel exit does not count.
        if (bike.yDirRate > 0f || bike.speedAdd.Y != 0f || bike.bFlyToRainbow) _lifted = true;
        _airTime += Time.deltaTime;
        _peak = MathF.Max(_peak, h);
        return false;
    }

    private void Disarm()
    {
        _airTime = _peak = 0f;
        _lifted = false;
        _landedFrames = 0;
    }
}
