/*
 * Presses the ghost switch with simulated pointer input and checks that the RaceGhost flag, the
 * stored integer and the two pictures agree after the click. Find locates the button by name,
 * CentreOf turns it into a point, and ClickAt presses and releases there in separate frames.
 * Ghosts must be on at the start, because the first click is expected to turn them off and the
 * second to bring them back.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Replay;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The settings screen's ghost switch, pressed with the pointer: the stored setting and the picture follow it.</summary>
public sealed class GhostSwitchTests : StartupTest
{
    private static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(Dt);
    }

    private static void ClickAt(Vector2 p)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    private static Vector2 CentreOf(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their mean is the middle: (100, 40) and (300,
        // 80) give (200, 60).
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    [Fact]
    public void The_ghost_switch_turns_ghosts_off_and_on_again_and_is_kept()
    {
        Home();
        Game.settings.ShowSettings();
        Step(30);
        var button = Find(Game._settingUI!.transform, "ghosts");
        Assert.NotNull(button);
        Assert.True(RaceGhost.Enabled);
        Assert.True(Game.settings._imgSettingGhosts[1]!.activeSelf);

        ClickAt(CentreOf(button!));
        Assert.False(RaceGhost.Enabled);
        // The fallback of 1 differs from the expected 0, so a setting that was never stored fails
        // here.
        Assert.Equal(0, SettingsStore.GetInt(RaceGhost.SettingKey, 1));
        Assert.True(Game.settings._imgSettingGhosts[0]!.activeSelf);
        Assert.False(Game.settings._imgSettingGhosts[1]!.activeSelf);
        // Kept across a start of the game.
        SettingsStore.Reload();
        Assert.False(RaceGhost.Enabled);

        ClickAt(CentreOf(button!));
        Assert.True(RaceGhost.Enabled);
        Assert.True(Game.settings._imgSettingGhosts[1]!.activeSelf);
    }
}
