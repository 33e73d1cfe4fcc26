namespace Gritwheel.Game;

/// <summary>
/// Names of the screens' buttons that the pilot finds by name. The screens are built with these and the pilot
/// presses these, so a renamed button cannot leave the pilot pressing nothing: a test checks that each one it
/// presses is a button on its screen.
/// </summary>
public static class ButtonName
{
    /// <summary>The finish screen's pay-out.</summary>
    public const string Collect = "collect";
    /// <summary>The failure screen's way home.</summary>
    public const string Leave = "leave";
    /// <summary>The finish and failure screens' way to ride the race just ended again.</summary>
    public const string WatchReplay = "watchReplay";
    /// <summary>The begin items' start.</summary>
    public const string Go = "go";
    /// <summary>On from the end items, and back to the race from the pause.</summary>
    public const string Continue = "continue";
    public const string Back = "back";
    public const string Close = "close";
    /// <summary>Tried last on a pop-up with neither a close nor a back button; no screen is built with it today.</summary>
    public const string Hide = "hide";
    /// <summary>Tried last on a pop-up with neither a close nor a back button; no screen is built with it today.</summary>
    public const string No = "no";
    /// <summary>The first run's notice.</summary>
    public const string Agree = "agree";
}
