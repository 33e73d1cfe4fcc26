using Gritwheel.Engine;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Riders;

/// <summary>A gun or the rocket launcher: muzzle flash, ejected case, projectile and shot sound.</summary>
public class GunModel : WeaponBase
{
    public GameObject? muzzleflare;
    public GameObject? shellModel;
    public Transform? spawnLocatorMuzzleFlare;
    public Transform? shellLocator;
    public AudioClip? FireSound;

    public override void PrepareEffects()
    {
        base.PrepareEffects();
        if (muzzleflare != null) EffectPool.Prewarm(muzzleflare, EffectsMade);
        if (shellModel != null) EffectPool.Prewarm(shellModel, EffectsMade);
    }

    public void WeaponAttack(Transform[] targets)
    {
        var muzzle = spawnLocatorMuzzleFlare.IsAlive() ? spawnLocatorMuzzleFlare : transform;
        if (muzzleflare != null) EffectPool.Spawn(muzzleflare, muzzle);
        if (shellModel != null)
        {
            var at = shellLocator.IsAlive() ? shellLocator : transform;
            EffectPool.Spawn(shellModel, null, at.position, at.rotation);
        }
        if (!FireBullet(muzzle.position, muzzle.rotation, targets, 1f, 1f))
        {
            // A gun without a projectile hits at once: no impact effect and no finish message on this path.
            for (int i = 0; i < targets.Length; i++)
                if (targets[i].IsAlive()) targets[i].gameObject.SendMessage(Msg.OnAttacked, this, false);
        }
        if (FireSound != null) WeaponSound.Play(FireSound, muzzle.position);
    }
}
