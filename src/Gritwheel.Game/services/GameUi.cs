using Gritwheel.Engine;

namespace Gritwheel.Game.Services;

/// <summary>
/// The interface's sound and the race display as the world and the riders reach them: they sit below the
/// screens, so they ask through this rather than naming the UI controller, which is the one that answers.
/// </summary>
public interface IGameUi
{
    void PlaySound(string name);

    void PlaySound(AudioClip? clip);

    void PlayMusic(string name);

    /// <summary>The race display, told of race events by message; null while there is none.</summary>
    GameObject? raceDisplay { get; }
}

public static class GameUi
{
    /// <summary>The live UI controller, or null while there is none (wired by the screens).</summary>
    public static Func<IGameUi?> current = static () => null;

    /// <summary>The UI controller when it is there and not destroyed.</summary>
    public static IGameUi? Live
    {
        get
        {
            var ui = current();
            return ui is Engine.Object o && !o.IsAlive() ? null : ui;
        }
    }
}
