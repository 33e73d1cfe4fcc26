namespace Gritwheel.Game;

// Declared until the combat branch delivers the player's rider: only the members the race screens read, no behaviour.
public partial class BikePlayer : IRole
{
    public static BikePlayer? inst;
    public MotoData? _motoData;
    public RandomData._INT _killNpc;
    public RandomData._INT _pickupCoin;
    public RandomData._INT _pickupGem;
    public Task?[] _gameMission = new Task?[2];
    public bool _gameMissionUpdate;

    public int GetHpMax() => 0;
    public void ResetPlayer() { }
}
