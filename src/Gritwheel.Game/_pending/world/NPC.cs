using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the markers: no behaviour.
public partial class NPC : Behaviour
{
    public uint _npcId;
}
