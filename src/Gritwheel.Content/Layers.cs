using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>The game's physics and render layers, which of them touch, and its object tags.</summary>
public static class GameLayers
{
    // Built into the engine: Default 0, TransparentFX 1, Ignore Raycast 2, Water 4, UI 5.
    public const int Water = 4;
    public const int UI = 5;
    public const int SceneItem = 8;
    public const int Resource = 9;
    public const int Moto = 10;
    public const int Wheel = 11;
    public const int DisablePhysic = 12;
    public const int Ground = 13;
    // The garage and home views each draw their display model with a camera of their own.
    public const int MotoTryUI = 14;
    public const int WeaponTryUI = 15;
    public const int UIModel = 16;
    public const int UIWeapon = 17;
    public const int HomeUIMoto = 18;
    public const int HomeUIWeapon = 19;

    /// <summary>Every name this table gives a layer, with its number.</summary>
    public static readonly (string name, int layer)[] Table =
    {
        ("Water", Water), ("UI", UI), ("SceneItem", SceneItem), ("Resource", Resource), ("Moto", Moto),
        ("Wheel", Wheel), ("DisablePhysic", DisablePhysic), ("Ground", Ground), ("MotoTryUI", MotoTryUI),
        ("WeaponTryUI", WeaponTryUI), ("UIModel", UIModel), ("UIWeapon", UIWeapon), ("HomeUIMoto", HomeUIMoto),
        ("HomeUIWeapon", HomeUIWeapon),
    };

    /// <summary>The layers of the garage and home display models.</summary>
    public static readonly int[] DisplayLayers = { MotoTryUI, WeaponTryUI, UIModel, UIWeapon, HomeUIMoto, HomeUIWeapon };

    /// <summary>The layers a race is played on.</summary>
    public static readonly int[] RaceLayers = { Water, SceneItem, Resource, Moto, Wheel, DisablePhysic };

    /// <summary>The object tags content is recognised by.</summary>
    public static readonly string[] TagNames =
    {
        "SceneMgr", "GameCamera", "SceneItem", "SpeedUp", "Drum", "Box", "AlertBlock", "Coin", "Gem", "Rainbow",
        "Subway", "SceneRotation", "RPG", "AirPlane", "Magnet", "ThrowWeapon", "Ground",
    };

    internal static void Register()
    {
        foreach (var (name, layer) in Table) LayerMask.SetLayerName(layer, name);
        // No collision handler of the game keeps its Collision: bumps along the road make no garbage.
        Physics.reuseCollisionCallbacks = true;

        // A sleeping road item must not block the road before the camera wakes it: items and motorbikes pass.
        Physics.IgnoreLayerCollision(SceneItem, Moto);
        Physics.IgnoreLayerCollision(SceneItem, Wheel);
        // A dead rider lies on the road but no longer touches riders, items or pick-ups.
        Physics.IgnoreLayerCollision(DisablePhysic, Moto);
        Physics.IgnoreLayerCollision(DisablePhysic, Wheel);
        Physics.IgnoreLayerCollision(DisablePhysic, SceneItem);
        Physics.IgnoreLayerCollision(DisablePhysic, Resource);
        // Display models in the garage never meet the race.
        foreach (var d in DisplayLayers)
            foreach (var r in RaceLayers) Physics.IgnoreLayerCollision(d, r);

        Tags.Register(TagNames);
    }
}

public static partial class ContentRegistry
{
    /// <summary>The named physics and render layers the game's content uses.</summary>
    private static void RegisterLayers() => GameLayers.Register();
}
