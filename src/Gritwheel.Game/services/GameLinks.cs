using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>
/// What the services need from the screens: the game layer object (target of "ShowNoAd" and
/// "OnClickHideShare"), the white text tip of the binding replies and the binding buttons' refresh. The UI
/// root fills these in when it starts; until then the services log what they would have shown.
/// </summary>
public static class GameLinks
{
    /// <summary>The game layer object (the UI root's game layer), or null while there is no UI.</summary>
    public static Func<GameObject?> gameLayer = () => null;

    /// <summary>Shows a short text-only tip in the given colour.</summary>
    public static Action<string, Color>? showOnlyTxtTip;

    /// <summary>Refreshes the binding screen's buttons after a binding reply changed the save.</summary>
    public static Action? updateBindGameBtnStatus;

    /// <summary>Writes a line on the open binding dialog; false when the dialog is not open.</summary>
    public static Func<string, bool>? showBindStatus;

    /// <summary>
    /// A binding request's outcome, text <paramref name="textId"/> of the text table (with <paramref name="arg"/>
    /// for its {0}): on the binding dialog while it is open, else as a white tip when <paramref name="tip"/>.
    /// </summary>
    public static void ShowBindMessage(uint textId, string? arg = null, bool tip = true)
    {
        string text = GameText.Display(GameText.GetData(textId));
        if (arg != null) text = text.Replace("{0}", arg);
        if (showBindStatus is { } status && status(text)) return;
        if (tip) ShowOnlyTxtTip(text, Color.white);
        else Log.Info("Bind: " + text);
    }

    /// <summary>Sends a named message to the game layer; the receiver is required, so a missing layer is an error.</summary>
    public static void SendToGameLayer(string message)
    {
        var layer = gameLayer();
        if (!layer.IsAlive())
        {
            Log.Error($"SendMessage {message}: there is no game layer to receive it.");
            return;
        }
        layer.SendMessage(message, null, true);
    }

    public static void ShowOnlyTxtTip(string text, Color color)
    {
        if (showOnlyTxtTip is { } show) show(text, color);
        else Log.Info("Tip: " + text);
    }

    public static void UpdateBindGameBtnStatus() => updateBindGameBtnStatus?.Invoke();

    /// <summary>Back to nothing linked (tests).</summary>
    public static void Reset()
    {
        gameLayer = () => null;
        showOnlyTxtTip = null;
        showBindStatus = null;
        updateBindGameBtnStatus = null;
    }
}
