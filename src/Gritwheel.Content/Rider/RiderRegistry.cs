namespace Gritwheel.Content;

/// <summary>Registers the rider's content: its look-development scenes.</summary>
public static class RiderRegistry
{
    public static void Register() => RiderLabScene.Register();
}
