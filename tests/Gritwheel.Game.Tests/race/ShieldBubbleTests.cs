/*
 * Checks the shield bubble in two ways: as it is built into each motorbike prefab, and as it
 * behaves in a race. The first test instantiates the prefabs without a scene and examines the
 * bubble's state, material and size. The second starts level 1, gives the player a shielding
 * status and compares the bubble with IsGod() on every frame until after the shield has ended.
 */
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests.Race;

/// <summary>The shield bubble of the shipped motorbikes, on the real main scene and level 1.</summary>
public sealed class ShieldBubbleTests : StartupTest
{
    /// <summary>
    /// Ids of two shielding statuses; the theory below expects them to last 3 s and 8 s.
    /// </summary>
    private const uint Revive = 50058, Pickup = 50004;

    [Fact]
    public void Every_motorbike_carries_a_hidden_bubble_for_its_controller()
    {
        // Prefabs are numbered from 1, so the count itself is included.
        for (int i = 1; i <= MotoContent.Count; i++)
        {
            var go = Engine.Object.Instantiate(Resources.Load<GameObject>(MotoContent.PrefabRoot + "moto" + i)!);
            var shield = go.GetComponent<BikeControl>()!.shieldEffect;
            Assert.True(shield.IsAlive(), $"moto{i} has no shield");
            Assert.False(shield!.activeSelf);
            Assert.True(shield.transform.IsChildOf(go.transform));
            var bubble = shield.GetComponent<ShieldBubble>()!;
            Assert.True(bubble.shell!.sharedMaterial.isTransparent);
            Assert.Equal(ShadowCastingMode.Off, bubble.shell.shadowCastingMode);
            // Big enough for the rider's head, small enough not to swallow the next lane.
            var size = bubble.shell.bounds.size;
            Assert.InRange(size.Y, 1.8f, 2.4f);
            Assert.InRange(size.X, 1.5f, 2.2f);
        }
    }

    [Theory]
    [InlineData(Revive, 3f)]
    [InlineData(Pickup, 8f)]
    public void The_bubble_shows_exactly_while_the_rider_is_shielded_and_fades_over_the_last_second(uint status, float seconds)
    {
        LoadMain();
        StartupFixture.UntilHome(600);
        Game.race.StartGame();
        for (int i = 0; i < 30; i++) GameLoop.Step(1f / 60f);
        Assert.True(SceneMgr.inst!._InGame);
        var player = BikePlayer.inst!;
        var riders = Engine.Object.FindObjectsOfType<IRole>();
        // Without other riders the loop below would check the player alone.
        Assert.True(riders.Length > 1, "computer riders are on the road");
        foreach (var r in riders)
        {
            Assert.True(r._bikeCtrl!.shieldEffect.IsAlive(), $"{r.name} has no shield");
            Assert.False(r._bikeCtrl.shieldEffect!.activeSelf);
        }

        var shield = player._bikeCtrl!.shieldEffect!;
        var bubble = shield.GetComponent<ShieldBubble>()!;
        player.AddStatus(status);
        float t = 0f, minEarly = 1f, maxLate = 0f;
        int shown = 0;
        // Runs one second longer than the status, 240 frames for 3 s, so the frames after the
        // shield's end are compared too.
        for (int i = 0; i < (int)((seconds + 1f) * 60f); i++)
        {
            GameLoop.Step(1f / 60f);
            t += 1f / 60f;
            Assert.True(shield.activeSelf == player.IsGod(), $"at {t:0.00} s the bubble is {(shield.activeSelf ? "up" : "down")} and the shield {(player.IsGod() ? "on" : "off")}");
            if (!shield.activeSelf) continue;
            shown++;
            // Dividing by the tint's own alpha leaves just the strength, from 0 to 1.
            float a = bubble.shell!.material.color.a / ShieldBubble.Tint.a;
            Assert.Equal(bubble.strength, a, 3);
            // For 3 s the early window ends at 1.9 s and the late one starts at 2.7 s. The frames
            // between belong to neither, because the fade begins there.
            if (t < seconds - 1.1f) { minEarly = MathF.Min(minEarly, a); }
            else if (t > seconds - 0.3f) maxLate = MathF.Max(maxLate, a);
        }
        Assert.False(player.IsGod());
        // Shown frames are turned back into seconds, with six frames of tolerance either way.
        Assert.InRange(shown / 60f, seconds - 0.1f, seconds + 0.1f);
        // It breathes while on, then fades out at the end.
        Assert.InRange(minEarly, 0.7f, 0.9f);
        // A fade over one second has less than 0.3 of its strength left when 0.3 s remain.
        Assert.True(maxLate < 0.3f, $"the bubble is still at {maxLate:0.00} in its last 0.3 s");
        // Each bike fades alone: the bubble's material is its own.
        Assert.NotSame(bubble.shell!.material, Resources.Load<GameObject>(MotoContent.PrefabRoot + "moto1")!
            .GetComponent<BikeControl>()!.shieldEffect!.GetComponent<ShieldBubble>()!.shell!.sharedMaterial);
    }
}
