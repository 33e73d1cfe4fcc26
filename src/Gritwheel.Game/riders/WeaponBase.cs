using System.Collections;
using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// Base of the weapon models: fires a projectile at the targets and, after its flight, shows the impact on
/// each target and hits it with "OnAttacked".
/// </summary>
public partial class WeaponBase : Behaviour
{
    public Weapon? _owner;
    public GameObject? _model;
    public GameObject? impactModel;
    public GameObject? bulletModel;
    public bool _singleImpactEffet;
    public AudioClip? _hitSound;

    /// <summary>Readies the pooled effects this weapon shows (a few of each), so its first shots build none.</summary>
    public virtual void PrepareEffects()
    {
        if (impactModel != null) EffectPool.Prewarm(impactModel, EffectsMade);
        if (bulletModel != null) EffectPool.Prewarm(bulletModel, EffectsMade);
    }

    /// <summary>How many of each weapon effect are made ahead.</summary>
    public const int EffectsMade = 2;

    /// <summary>Sends a projectile along a curve onto the first target; false when this model has none.</summary>
    public virtual bool FireBullet(Vector3 pos, Quaternion rot, Transform[] targets, float delay, float yOffset)
    {
        if (bulletModel == null || targets.Length == 0) return false;
        var first = targets[0];
        if (!first.IsAlive()) return false;
        // Projectiles come from a pool and go back to it on landing: a gun fires many a second.
        var bullet = EffectPool.Spawn(bulletModel, null, pos, rot);
        bullet.transform.LookAt(first.position, Vector3.UnitY);
        bullet.transform.SetParent(first, true);

        float h = (bullet.transform.position.Y - first.position.Y) * 0.5f;
        float k = delay * 2.5f * yOffset;
        var local = bullet.transform.localPosition;
        var mover = bullet.GetComponent<AutoBezierTarget>() ?? bullet.AddComponent<AutoBezierTarget>();
        // A reused projectile's mover has flown before: it starts again from here.
        mover._dt = 0f;
        mover._delayDestroy = 0f;
        mover.StartPos = bullet.transform.position;
        mover._time = delay;
        mover._offset = new Vector3(0f, h, 0f);
        mover.ControlPos1 = new Vector3(0f, h + k + local.Y, 0.3f * local.Z);
        mover.ControlPos2 = new Vector3(0f, mover.ControlPos1.Y + k + local.Y, 0.9f * local.Z);

        StartCoroutine(showTargetEffect(Copy(targets), delay));
        return true;
    }

    /// <summary>The hit routine: waits out the flight, then impact effect and "OnAttacked" per target.</summary>
    public IEnumerator showTargetEffect(Transform[] targets, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (targets.Length > 0 && impactModel != null)
        {
            for (int i = 0; i < targets.Length; i++)
            {
                var target = targets[i];
                if (!target.IsAlive()) continue;
                if (i == 0 || !_singleImpactEffet)
                {
                    var role = target.GetComponent<IRole>();
                    var at = role.IsAlive() ? role.GetHitTransform() : target;
                    EffectPool.Spawn(impactModel, at.IsAlive() ? at : target);
                }
                target.gameObject.SendMessage(Msg.OnAttacked, this, false);
            }
        }
        if (_hitSound != null) WeaponSound.Play(_hitSound, transform.position);
        if (_owner.IsAlive()) _owner.gameObject.SendMessage(Msg.OnWeaponAttackFinished, this, false);
    }

    /// <summary>Targets kept by a routine must not change under it when the caller reuses its array.</summary>
    protected static Transform[] Copy(Transform[] targets)
    {
        var copy = new Transform[targets.Length];
        Array.Copy(targets, copy, targets.Length);
        return copy;
    }
}
