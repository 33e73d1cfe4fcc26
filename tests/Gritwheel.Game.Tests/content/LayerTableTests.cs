/*
 * Checks that the names the game looks up agree with the registered layers, tags and collision
 * pairs. The theories read static tables and compare them with what LayerMask, Tags and Physics
 * report once the base constructor has registered the content. The last test goes beyond the flags
 * and lets a body fall, which shows that the solver obeys the matrix.
 */
using Gritwheel.Content;
using Gritwheel.Engine;

namespace Gritwheel.Game.Tests.Content;

/// <summary>The layer table, the collision matrix and the tags the game's code looks content up by.</summary>
public sealed class LayerTableTests : GameTestBase
{
    // Every layer name the game's code asks for by name.
    public static readonly TheoryData<string> LayerNames = new()
    {
        "Default", "UI", "SceneItem", "Water", "Resource", "Moto", "Wheel", "DisablePhysic",
        "MotoTryUI", "WeaponTryUI", "HomeUIMoto", "HomeUIWeapon",
    };

    // Every tag the game's code compares objects with.
    public static readonly TheoryData<string> TagNames = new()
    {
        "SceneMgr", "GameCamera", "SceneItem", "SpeedUp", "Drum", "Box", "AlertBlock", "Coin", "Gem", "Rainbow",
        "Subway", "SceneRotation", "RPG", "AirPlane", "Magnet", "ThrowWeapon", "Ground",
    };

    [Theory, MemberData(nameof(LayerNames))]
    public void Layer_names_resolve_to_one_layer(string name)
    {
        // An unknown name would fail the range check, since a layer must be one of the 32 bits of
        // a mask. The name must then survive the round trip, and its mask must be that single bit:
        // layer 4, for instance, gives 16.
        int layer = LayerMask.NameToLayer(name);
        Assert.InRange(layer, 0, 31);
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Equal(1 << layer, LayerMask.GetMask(name));
    }

    [Theory, MemberData(nameof(TagNames))]
    public void Tags_are_registered(string tag) => Assert.True(Tags.IsDefined(tag), tag);

    [Fact]
    public void No_two_names_share_a_layer()
    {
        // TryAdd refuses a layer number already taken, and the message then names both holders.
        var seen = new Dictionary<int, string>();
        foreach (var (name, layer) in GameLayers.Table)
            Assert.True(seen.TryAdd(layer, name), $"{name} and {seen.GetValueOrDefault(layer)} share layer {layer}");
    }

    /// <summary>
    /// The last value says whether the pair touches, while the engine stores whether it is ignored,
    /// hence the negation in the assertion.
    /// </summary>
    [Theory]
    [InlineData("SceneItem", "Moto", false)]
    [InlineData("SceneItem", "Wheel", false)]
    [InlineData("DisablePhysic", "Moto", false)]
    [InlineData("MotoTryUI", "SceneItem", false)]
    [InlineData("HomeUIWeapon", "Moto", false)]
    [InlineData("Moto", "Moto", true)]
    [InlineData("Moto", "Water", true)]
    [InlineData("Moto", "Resource", true)]
    [InlineData("DisablePhysic", "Default", true)]
    [InlineData("SceneItem", "Default", true)]
    public void Collision_matrix(string a, string b, bool touch) =>
        Assert.Equal(!touch, Engine.Physics.GetIgnoreLayerCollision(LayerMask.NameToLayer(a), LayerMask.NameToLayer(b)));

    [Fact]
    public void A_motorbike_passes_through_a_sleeping_road_item_but_lands_on_the_road()
    {
        var item = new GameObject("item") { layer = LayerMask.NameToLayer("SceneItem"), tag = "SceneItem" };
        item.transform.position = new Vector3(0, 2, 0);
        item.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var road = new GameObject("road") { tag = "Ground" };
        road.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);

        var bike = new GameObject("moto") { layer = LayerMask.NameToLayer("Moto") };
        bike.transform.position = new Vector3(0, 4, 0);
        bike.AddComponent<BoxCollider>();
        var rb = bike.AddComponent<Rigidbody>();
        // 150 steps of 0.02 s are 3 s, ample for a fall of about 3 units.
        Frames(150, 0.02f);
        // A bike stopped by the item would rest near 3, well outside this range.
        Assert.InRange(rb.position.Y, 0.8f, 1.2f); // on the road (top at 0.5), through the item (top at 2.5)
    }
}
