using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Riders;

/// <summary>Weapon sounds go through the UI root's sound player, and only for fights the camera can see.</summary>
public static class WeaponSound
{
    /// <summary>Fights farther than this from the chase camera stay silent.</summary>
    public const float HearingDistance = 60f;

    public static void Play(AudioClip clip, Vector3 at)
    {
        var ui = GameUi.Live;
        if (ui == null) return;
        var cam = BikeCamera.inst;
        if (cam.IsAlive() && Vector3.DistanceSquared(cam.transform.position, at) > HearingDistance * HearingDistance) return;
        ui.PlaySound(clip);
    }
}
