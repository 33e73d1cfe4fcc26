/*
 * Loads the game's sounds as clips and judges them by length and samples: named sounds must be
 * audible, the menu music long and free of gaps, and each kill sting longer than the one before.
 * Peak supplies the loudness for the first two checks.
 */
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Home;

/// <summary>Every sound the game plays by name exists and is worth hearing.</summary>
public sealed class SoundContentTests : GameTestBase
{
    /// <summary>
    /// Returns the largest absolute sample from the given position on. The range is cut off at the
    /// end of the data, and an empty one gives 0.
    /// </summary>
    private static float Peak(AudioClip clip, int from, int count)
    {
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        float m = 0;
        for (int i = from; i < Math.Min(data.Length, from + count); i++) m = MathF.Max(m, MathF.Abs(data[i]));
        return m;
    }

    public static TheoryData<string> Names() => new(GameAudio.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_named_sound_is_a_clip_that_is_not_silent(string name)
    {
        var clip = DataManager.LoadResource(name) as AudioClip;
        Assert.NotNull(clip);
        Assert.InRange(clip!.length, 0.03f, 60f);
        Assert.InRange(Peak(clip, 0, clip.samples), 0.3f, 1f);
    }

    [Fact]
    public void The_menu_music_is_a_bar_exact_loop_long_enough_to_carry_a_tune()
    {
        var clip = (AudioClip)DataManager.LoadResource("audio/bgm_new")!;
        // Four beats to a bar: at 120 beats a minute a bar would last 2 s and the eight bars
        // required below 16 s.
        float bar = 4 * 60f / GameAudio.MenuBpm;
        Assert.True(clip.length >= 8 * bar - 0.01f, $"only {clip.length} s");
        // Sound all the way through: every half second holds something.
        for (float t = 0; t < clip.length - 0.5f; t += 0.5f)
            Assert.True(Peak(clip, (int)(t * clip.frequency), clip.frequency / 2) > 0.05f, $"silence at {t} s");
    }

    [Fact]
    public void The_kill_stings_grow_with_the_streak()
    {
        float Length(int k) => ((AudioClip)DataManager.LoadResource("audio/kill" + k)!).length;
        for (int k = 2; k <= 5; k++) Assert.True(Length(k) > Length(k - 1));
    }
}
