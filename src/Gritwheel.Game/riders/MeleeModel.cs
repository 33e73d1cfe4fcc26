using Gritwheel.Engine;

namespace Gritwheel.Game.Riders;

/// <summary>A melee weapon: the swing sound, and the hit on one target a moment into the swing.</summary>
public class MeleeModel : WeaponBase
{
    /// <summary>Seconds from the start of a swing to the blow landing.</summary>
    public const float HitDelay = 0.43f;

    public GameObject? effect;
    public AudioClip? WaveSound;

    private readonly Transform[] _one = new Transform[1];

    public void WeaponAttack(Transform target)
    {
        if (WaveSound != null) WeaponSound.Play(WaveSound, transform.position);
        _one[0] = target;
        QueueHit(_one, 1, HitDelay);
        _one[0] = null!;
    }

    /// <summary>The end of a swing; the blow has already been dealt by then.</summary>
    public void StopAttack() { }
}
