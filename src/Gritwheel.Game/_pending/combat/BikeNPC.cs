namespace Gritwheel.Game;

// Declared until the combat branch delivers the computer riders: only the members the race screens read, no behaviour.
public partial class BikeNPC : IRole
{
    public NPCData? _npcData;
    public int _id => 0;
}
