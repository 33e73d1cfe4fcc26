/*
 * Holds joints in _joints from AddJoint until both ends have a Jitter body, when SyncJoints builds
 * their constraints. CheckJointBreaks then turns the socket's impulse into a force and snaps those
 * past their limits. Both go through DropJoint, which removes the constraints and, unless the
 * joint is to stay registered, takes it off the list. That is why both loops run backwards: the
 * entry they stand on may vanish.
 */
namespace Gritwheel.Engine;

/// <summary>
/// Joints: made once both their bodies are live, and broken past their force.
/// </summary>
internal sealed partial class PhysicsSystem
{
    // --- joints -------------------------------------------------------------------------------

    internal int JointCount => _joints.Count;

    internal void AddJoint(Joint j)
    {
        if (j._registered) return;
        j._registered = true;
        _joints.Add(j);
    }

    /// <summary>
    /// With keepRegistered only the built state goes, so SyncJoints can build the joint again
    /// later.
    /// </summary>
    internal void DropJoint(Joint j, bool keepRegistered)
    {
        foreach (var c in j._parts)
            if (c.IsValid) _world.Remove(c); // a removed body already took its constraints with it
        j._parts.Clear();
        j._socket = null;
        j._b1 = j._b2 = null;
        j.IgnorePairs(false);
        if (!keepRegistered && j._registered)
        {
            j._registered = false;
            _joints.Remove(j);
        }
    }

    /// <summary>Makes each joint whose bodies are live and not yet joined (or were rebuilt since).</summary>
    private void SyncJoints()
    {
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            var b1 = j.Body?._jb;
            var cb = j.connectedBody;
            // A joint with no connected body is tied to the world itself.
            var b2 = cb == null ? _world.NullBody : cb._jb;
            if (b1 == null || b2 == null || b1 == b2)
            {
                if (j._parts.Count > 0) DropJoint(j, keepRegistered: true);
                continue;
            }
            // A body that was remade has a new Jitter object, so this comparison fails and the
            // joint is rebuilt on it.
            if (j._b1 == b1 && j._b2 == b2 && j._parts.Count > 0 && j._parts[0].IsValid) continue;
            DropJoint(j, keepRegistered: true);
            j._b1 = b1; j._b2 = b2;
            var t = j.transform;
            var ax = t.TransformDirection(j.axis);
            ax = ax.LengthSquared() > 1e-12f ? Vector3.Normalize(ax) : Vector3.UnitX;
            try { j.Build(_world, b1, b2, t.TransformPoint(j.anchor), ax); }
            catch (ArgumentException e)
            {
                var key = j._troubleKey ??= JointTroublePrefix + j.transform.root.name;
                if (!LogOnce.Repeat(key))
                    LogOnce.Error(key, $"{j.GetType().Name} on '{j.name}' could not be made: {e.Message}{SameTree(key)}");
                // Leaves the list, so a joint that cannot be built is not tried again at the next
                // sync.
                DropJoint(j, keepRegistered: false);
                continue;
            }
            if (!j.enableCollision) j.IgnorePairs(true);
        }
    }

    private void CheckJointBreaks(float dt)
    {
        // Force is impulse over time, and a substep lasts dt / SubstepCount: with 4 substeps in
        // 0.02 s the factor is 200, so an impulse of 5 reads as a force of 1000.
        float perSecond = _world.SubstepCount / dt; // impulses are those of the last substep
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            if (j._socket == null || !j._socket.IsValid) continue;
            var force = Joint.V(j._socket.Impulse) * perSecond;
            var torque = j.AngularImpulse() * perSecond;
            j.currentForce = force;
            j.currentTorque = torque;
            float f = force.Length(), tq = torque.Length();
            if (f <= j.breakForce && tq <= j.breakTorque) continue;
            j._broken = true;
            DropJoint(j, keepRegistered: false);
            var go = j.gameObject;
            Object.Destroy(j);
            go.SendMessage("OnJointBreak", f, false);
        }
    }
}
