using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>Removes its object after <see cref="_time"/> seconds of game time.</summary>
public class AutoDestroy : Behaviour
{
    public float _time;
    public float _dt;

    protected override void Update()
    {
        _dt += Time.deltaTime;
        if (_dt >= _time) Destroy(gameObject);
    }
}
