namespace Gritwheel.Engine;

/// <summary>
/// How the game was started, as the command line said. The executable parses its arguments and sets
/// <see cref="current"/> before the first frame; the game reads it (the pilot reads <see cref="autoplay"/>,
/// the loader <see cref="level"/>, the race figures <see cref="bench"/>). Tests set their own and
/// <see cref="GameLoop.Reset"/> puts the defaults back.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>The options of this run. Never null.</summary>
    public static LaunchOptions current
    {
        get => _current;
        set => _current = value ?? new LaunchOptions();
    }
    private static LaunchOptions _current = new();

    /// <summary>No window: a fixed 60 Hz clock.</summary>
    public bool headless { get; init; }
    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int frames { get; init; }
    /// <summary>Write the last frame to this PNG file.</summary>
    public string? screenshot { get; init; }
    /// <summary>Hand the player's controls to the built-in pilot (it plays through the input devices, as a person does).</summary>
    public bool autoplay { get; init; }
    /// <summary>How the pilot rides: "drag" (the pointer, the default), "keys" or "pad".</summary>
    public string? autoplayHands { get; init; }
    /// <summary>The pilot stops at home, and the run ends, once this level is finished with all its missions done.</summary>
    public int? untilLevel { get; init; }
    /// <summary>Start on this level instead of the saved one.</summary>
    public int? level { get; init; }
    /// <summary>Open this screen after loading.</summary>
    public string? screen { get; init; }
    /// <summary>Start in this named scene.</summary>
    public string? scene { get; init; }
    /// <summary>Write the game's events as JSON lines to this file.</summary>
    public string? report { get; init; }
    /// <summary>Ride a fixed race and print its figures.</summary>
    public bool bench { get; init; }
    /// <summary>Write everything the mixer plays to this WAV file (checking sound without a device).</summary>
    public string? audioOut { get; init; }
    /// <summary>The random generator's seed, when fixed.</summary>
    public int? seed { get; init; }
    /// <summary>Where the save and settings are kept, when not the default folder.</summary>
    public string? dataDir { get; init; }
    public bool showFps { get; init; }
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
}
