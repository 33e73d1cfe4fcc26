namespace Gritwheel.Content;

/// <summary>Registers every scene, resource and layer name the game ships. Safe to call more than once.</summary>
public static partial class ContentRegistry
{
    private static bool _done;

    public static void RegisterAll()
    {
        if (_done) return;
        _done = true;
        RegisterLayers();
        RegisterScenes();
        RegisterTables();
        Combat.CombatContent.Register();
        MotoContent.Register();
        RiderRegistry.Register();
        WorldContent.Register();
        MainContent.Register();
        RaceScreens.Register();
    }
}
