using Gritwheel.Engine;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Riders;

/// <summary>
/// Base of the weapon models: fires a projectile at the targets and, after its flight, shows the impact on
/// each target and hits it with "OnAttacked".
/// </summary>
public class WeaponBase : Behaviour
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
        if (bulletModel == null) return;
        // The mover every shot needs comes with the projectile: a pooled one's first shot adds none mid-race.
        if (bulletModel.GetComponent<AutoBezierTarget>() == null) bulletModel.AddComponent<AutoBezierTarget>();
        EffectPool.Prewarm(bulletModel, EffectsMade);
    }

    /// <summary>How many of each weapon effect are made ahead.</summary>
    public const int EffectsMade = 4;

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

        QueueHit(targets, targets.Length, delay);
        return true;
    }

    /// <summary>Hits on their way: each lands once its flight is over. Kept in reused records and landed by a
    /// delayed call, not one routine per shot, so a gun firing many times a second allocates nothing.</summary>
    private sealed class PendingHit
    {
        public Transform[] targets = new Transform[4];
        public int count;
        public long at;
    }

    private readonly List<PendingHit> _pendingHits = new();
    private readonly Stack<PendingHit> _spareHits = new();

    /// <summary>
    /// The impact effect and "OnAttacked" on each of the first <paramref name="count"/> targets after
    /// <paramref name="delay"/> seconds of game time (at once without a delay); then the hit sound and
    /// "OnWeaponAttackFinished" to the owner. The targets are copied: the caller may reuse its array.
    /// </summary>
    public void QueueHit(Transform[] targets, int count, float delay)
    {
        var h = _spareHits.Count > 0 ? _spareHits.Pop() : new PendingHit();
        if (h.targets.Length < count) h.targets = new Transform[count];
        Array.Copy(targets, h.targets, count);
        h.count = count;
        if (delay > 0f)
        {
            h.at = Time.timeUnits + Time.ToUnits(Math.Max(0f, delay));
            _pendingHits.Add(h);
            Invoke(Msg.LandHits, delay);
            return;
        }
        Land(h);
        Recycle(h);
    }

    /// <summary>"LandHits": lands every hit whose flight is over, in the order they were fired.</summary>
    public void LandHits()
    {
        long now = Time.timeUnits;
        for (int i = 0; i < _pendingHits.Count;)
        {
            var h = _pendingHits[i];
            if (h.at > now) { i++; continue; }
            _pendingHits.RemoveAt(i);
            Land(h);
            Recycle(h);
        }
    }

    protected override void OnDisable()
    {
        // Like a routine, a hit in flight is dropped when the weapon's object goes inactive, not when the
        // component is merely switched off.
        if (gameObject.activeInHierarchy) return;
        foreach (var h in _pendingHits) Recycle(h);
        _pendingHits.Clear();
    }

    private void Recycle(PendingHit h)
    {
        Array.Clear(h.targets, 0, h.count);
        h.count = 0;
        _spareHits.Push(h);
    }

    private void Land(PendingHit h)
    {
        var targets = h.targets;
        if (h.count > 0 && impactModel != null)
        {
            for (int i = 0; i < h.count; i++)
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
}
