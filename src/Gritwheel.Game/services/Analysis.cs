using System.Text.Json.Nodes;
using Gritwheel.Engine;

namespace Gritwheel.Game.Services;

/// <summary>Analytics events to "analysis.php"; their replies are checked and otherwise ignored.</summary>
public class Analysis : Behaviour
{
    public static Analysis? inst;

    /// <summary>
    /// The last component to wake replaces any earlier one.
    /// </summary>
    protected override void Awake() => inst = this;

    public HttpRequest? SendEvent(string key, string val)
    {
        if (RaceHooks.replaying()) return null; // a race watched again is no play to count
        var net = Network.inst;
        if (!net.IsAlive())
        {
            Log.Warning($"Analytics event {key} not sent: there is no network component.");
            return null;
        }
        var param = new JsonObject();
        Network.AddBaseInfoToParam(param);
        param["et_key"] = key;
        param["et_val"] = val ?? "";
        return net.Send("analysis.php", param, r => Network.OnRequestFinish(r, out _, true));
    }
}
