using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>
/// All of the game's own server traffic: JSON bodies with the base parameters, enciphered with the
/// repeating request key, POSTed to the configuration server or the bind service. Replies come back on
/// the main thread.
/// </summary>
public class Network : Behaviour
{
    public static Network? inst;

    public const string BindScript = "bindgame_nobase64.php";

    /// <summary>The configuration server's base address (a build setting); empty means offline.</summary>
    public string _strBaseUrl = "";

    /// <summary>Seconds allowed to connect, and for a whole request.</summary>
    public float connectTimeout = 10f;
    public float timeout = 20f;

    public const int RequestKeyLength = 96;

    /// <summary>Replies are small JSON objects; a longer body is refused unread rather than parsed.</summary>
    public const int MaxReplyBytes = 256 * 1024;

    private bool _addressRead;
    /// <summary>The configuration reply says a newer build is out, and where to get it.</summary>
    public static bool _newVersion;
    public static string _newVersionURL = "";

    internal static bool _keyWarned;
    internal static bool _offlineLogged;

    protected override void Awake()
    {
        inst = this;
    }

    protected override void OnEnable()
    {
        if (_addressRead) return;
        _addressRead = true;
        _strBaseUrl = BuildSettings.ConfigBaseUrl.Trim().TrimEnd('/');
    }

    // ---- envelope ----

    /// <summary>Byte i XOR key byte (i mod key length); applying it twice gives the input back.</summary>
    internal static byte[] ASCIIOR_ENC(byte[] data)
    {
        LogSecrets.Add(BuildSettings.RequestKey);
        var key = Encoding.UTF8.GetBytes(BuildSettings.RequestKey);
        if (key.Length == 0) throw new InvalidOperationException("no request key is configured");
        if (key.Length != RequestKeyLength && !_keyWarned)
        {
            _keyWarned = true;
            Log.Warning($"Network: the request key has {key.Length} bytes, not {RequestKeyLength}; the servers will not understand the requests.");
        }
        var output = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) output[i] = (byte)(data[i] ^ key[i % key.Length]);
        return output;
    }

    /// <summary>Adds "deviceid", "build", "lan", "channel" and "pkg", in that order.</summary>
    public static void AddBaseInfoToParam(JsonObject param)
    {
        param["deviceid"] = DataManager.GetDeviceID();
        param["build"] = CommonDefine.buildversion;
        param["lan"] = DataManager.GetLanguage().ToString();
        param["channel"] = DataManager.GetChannel();
        param["pkg"] = BuildSettings.PackageId;
    }

    /// <summary>POSTs <paramref name="param"/> to the configuration server's script <paramref name="php"/>.</summary>
    public HttpRequest Send(string php, JsonObject param, Action<HttpRequest> callback) =>
        Post(_strBaseUrl, php, param, callback);

    /// <summary>POSTs <paramref name="param"/> to the bind service.</summary>
    public HttpRequest SendBindGame(JsonObject param, Action<HttpRequest> callback) =>
        Post(BuildSettings.BindServiceUrl.Trim().TrimEnd('/'), BindScript, param, callback);

    private HttpRequest Post(string baseUrl, string php, JsonObject param, Action<HttpRequest> callback)
    {
        if (baseUrl.Length == 0 && !_offlineLogged)
        {
            _offlineLogged = true;
            Log.Info("Network: no server address is configured; playing offline.");
        }
        byte[] body;
        try { body = ASCIIOR_ENC(Encoding.UTF8.GetBytes(param.ToJsonString())); }
        catch (InvalidOperationException e)
        {
            Log.Error("Network: " + e.Message + "; the request to " + php + " is not sent.");
            body = Array.Empty<byte>();
            baseUrl = ""; // fails without touching the network, like an offline start
        }
        // Without an address the URL is relative: the client fails it at once, without a connection.
        var req = HttpRequest.Post(baseUrl + "/" + php, body, "application/octet-stream");
        req.connectTimeout = connectTimeout;
        req.timeout = timeout;
        req.maxResponseBytes = MaxReplyBytes;
        req.Send(callback);
        return req;
    }

    /// <summary>
    /// Tests the final state of a request and gives its body as text (deciphered when <paramref name="decode"/>).
    /// True only for a finished request with a 2xx status.
    /// </summary>
    public static bool OnRequestFinish(HttpRequest request, out string text, bool decode)
    {
        text = "";
        // A server that is down fails every request the same way: each trouble is said once per server
        // and then counted, and an answer from that server makes the next failure news again.
        string server = ServerOf(request.url);
        switch (request.state)
        {
            case HttpRequestState.Finished:
                text = request.responseText;
                if (decode)
                {
                    try { text = Encoding.UTF8.GetString(ASCIIOR_ENC(Encoding.UTF8.GetBytes(text))); }
                    catch (InvalidOperationException e) { Log.Error("Network: " + e.Message); return false; }
                }
                if (request.statusCode is >= 200 and < 300)
                {
                    ForgetTroubles(server);
                    return true;
                }
                LogOnce.Warning(Trouble(server, "status " + request.statusCode.ToString(CultureInfo.InvariantCulture)), string.Format(CultureInfo.InvariantCulture,
                    "Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}",
                    request.statusCode, request.statusMessage, text));
                return false;
            case HttpRequestState.Error:
                LogOnce.Error(Trouble(server, "error"), "Request Finished with Error! " + request.state + " Result: " +
                    (request.responseBytes.Length > 0 ? request.responseText : request.error));
                return false;
            case HttpRequestState.Aborted:
                Log.Warning("Request Aborted! " + request.state);
                return false;
            case HttpRequestState.ConnectionTimedOut:
                LogOnce.Error(Trouble(server, "connect"), "Connection Timed Out! " + request.state + " (" + server + ")");
                return false;
            case HttpRequestState.TimedOut:
                LogOnce.Error(Trouble(server, "timeout"), "Processing the request Timed Out! " + request.state + " (" + server + ")");
                return false;
            default:
                return false;
        }
    }

    private static readonly string[] TroubleKinds = { "error", "connect", "timeout" };

    private static string Trouble(string server, string kind) => "network." + kind + ":" + server;

    private static void ForgetTroubles(string server)
    {
        foreach (var kind in TroubleKinds) LogOnce.Forget(Trouble(server, kind));
    }

    /// <summary>The scheme, host and port a request went to ("" without an address).</summary>
    private static string ServerOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : "";

    // ---- ping ----

    /// <summary>Sends the base parameters to "ping.php"; the reply refreshes the server time and tunables.</summary>
    public HttpRequest RequestPing()
    {
        var param = new JsonObject();
        AddBaseInfoToParam(param);
        return Send("ping.php", param, OnPingFinish);
    }

    private static void OnPingFinish(HttpRequest request)
    {
        if (!OnRequestFinish(request, out var text, true)) return;
        try
        {
            ServerReply.Apply(ServerReply.ParseObject(text), ServerReply.PingKeys);
        }
        catch (Exception e) when (ServerReply.IsBadReply(e))
        {
            Log.Error("Ping reply handling stopped: " + e.Message);
        }
    }

    // ---- account binding ----

    private static JsonObject BindParam(string action)
    {
        var param = new JsonObject();
        AddBaseInfoToParam(param);
        param["action"] = action;
        param["playerid"] = "";
        param["uuid"] = "";
        return param;
    }

    /// <summary>Asks the sister game to mail a binding code to that character.</summary>
    public HttpRequest RequestBindMail(string playerId, string playerName)
    {
        var param = BindParam("sendbindmail");
        param["bindplayerid"] = playerId ?? "";
        param["bindplayername"] = playerName ?? "";
        return SendBindGame(param, r => HandleBind(r, "sendbindmail", reply =>
        {
            switch (ServerReply.Text(reply["result"]))
            {
                case "repeat": GameLinks.ShowBindMessage(BindText.AlreadyBound); break;
                case "notfound": GameLinks.ShowBindMessage(BindText.NotFound); break;
                case "success": GameLinks.ShowBindMessage(BindText.MailSent); break;
                // No tip for a result nobody knows; the open dialog still stops saying it is sending.
                default: GameLinks.ShowBindMessage(BindText.NoAnswer, tip: false); break;
            }
        }));
    }

    /// <summary>Checks the mailed binding code; success pays the reward and marks the account bound.</summary>
    public HttpRequest? CheckBindCode(string code)
    {
        var save = DataManager.CurrentSave("CheckBindCode");
        if (save == null) return null;
        var param = BindParam("checkbindcode");
        param["bindplayerid"] = save._strCampPlayerID ?? "";
        param["bindplayername"] = save._strCampPlayerName ?? "";
        LogSecrets.Add(code);
        param["bindcode"] = code ?? "";
        return SendBindGame(param, r => HandleBind(r, "checkbindcode", reply =>
        {
            int reward = ServerReply.ParseInt(ServerReply.Require(reply, "reward"));
            if (!ServerReply.IsSoundReward(reward, "checkbindcode")) return;
            switch (ServerReply.Text(reply["result"]))
            {
                case "repeat":
                    GameLinks.ShowBindMessage(BindText.AlreadyBound);
                    break;
                case "success":
                    if (DataManager.CurrentSave("checkbindcode reply") is not { } s) return;
                    s._gem.data += reward;
                    s._bBindOk = true;
                    s.Save();
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "绑定成功,获得{0}钻石 ", reward));
                    GameLinks.UpdateBindGameBtnStatus();
                    GameLinks.ShowBindMessage(BindText.Bound, reward.ToString(CultureInfo.InvariantCulture), tip: false);
                    break;
                default:
                    GameLinks.ShowBindMessage(BindText.BindFailed);
                    break;
            }
        }));
    }

    /// <summary>Collects the gem reward of a level milestone ("10", "50" or "100") of the bound account.</summary>
    public HttpRequest? CheckLevel(string levels)
    {
        var save = DataManager.CurrentSave("CheckLevel");
        if (save == null) return null;
        var param = BindParam("checklevel");
        param["bindplayerid"] = save._strCampPlayerID ?? "";
        param["bindplayername"] = save._strCampPlayerName ?? "";
        param["levels"] = levels ?? "";
        LogSecrets.Add(save._strBindCode);
        param["bindcode"] = save._strBindCode ?? "";
        return SendBindGame(param, r => HandleBind(r, "checklevel", reply =>
        {
            int reward = ServerReply.ParseInt(ServerReply.Require(reply, "reward"));
            int level = ServerReply.ParseInt(ServerReply.Require(reply, "levels"));
            if (!ServerReply.IsSoundReward(reward, "checklevel")) return;
            switch (ServerReply.Text(reply["result"]))
            {
                case "success":
                    if (DataManager.CurrentSave("checklevel reply") is not { } s) return;
                    int slot = level switch { 10 => 0, 50 => 1, 100 => 2, _ => -1 };
                    if (slot >= 0)
                    {
                        s._gem.data += reward;
                        s._barrGetLevel[slot] = true;
                        GameLinks.UpdateBindGameBtnStatus();
                    }
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "绑定成功,获得{0}钻石 ", reward));
                    s.Save();
                    if (slot >= 0) GameLinks.ShowBindMessage(BindText.Bound, reward.ToString(CultureInfo.InvariantCulture), tip: false);
                    break;
                case "haveget":
                case "notreached":
                    GameLinks.ShowBindMessage(BindText.RewardTaken);
                    break;
                default:
                    GameLinks.ShowBindMessage(BindText.ClaimFailed, BuildSettings.SupportNumber);
                    break;
            }
        }));
    }

    private static void HandleBind(HttpRequest request, string action, Action<JsonObject> onReply)
    {
        if (!OnRequestFinish(request, out var text, true))
        {
            GameLinks.ShowBindMessage(BindText.NoAnswer);
            return;
        }
        try
        {
            var reply = ServerReply.ParseObject(text);
            if (ServerReply.Text(reply["action"]) != action || !reply.ContainsKey("result")) return;
            onReply(reply);
        }
        catch (Exception e) when (ServerReply.IsBadReply(e))
        {
            Log.Error(action + " reply handling stopped: " + e.Message);
            GameLinks.ShowBindMessage(BindText.NoAnswer, tip: false);
        }
    }
}

/// <summary>The binding dialog's lines in the text table.</summary>
public static class BindText
{
    public const uint Sending = 1620, MailSent = 1621, AlreadyBound = 1622, NotFound = 1623, Checking = 1624,
        Bound = 1625, BindFailed = 1626, NoAnswer = 1627, RewardTaken = 1628, ClaimFailed = 1629, Claiming = 1630;
}

/// <summary>Reading the configuration and ping replies into the tunables.</summary>
public static class ServerReply
{
    /// <summary>Keys of the configuration reply applied to the tunables, in the order they are handled.</summary>
    internal static readonly string[] ConfigKeys =
    {
        "newversion", "ui_finish_continue_time", "task_refresh_time", "fullad_finish", "fullad_fail", "splash_switch",
        "splash_waittime", "self_ad_url", "self_ad_url2", "_highGraphic_Android", "_lowGraphic_Android", "ping_interval",
        "share_url", "svr_time",
    };

    /// <summary>Keys of the ping reply, in order; "svr_time" here also restarts the running clock.</summary>
    internal static readonly string[] PingKeys =
    {
        "newversion", "ui_finish_continue_time", "task_refresh_time", "fullad_finish", "fullad_fail", "splash_switch",
        "splash_waittime", "self_ad_show_delay", "self_ad_url", "self_ad_url2", "_highGraphic_Android",
        "_lowGraphic_Android", "svr_time", "ping_interval", "share_url",
    };

    public static JsonObject ParseObject(string text) =>
        JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the reply is not a JSON object");

    /// <summary>A value's text: the string itself, or the JSON text of a number or other value.</summary>
    public static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    public static JsonNode Require(JsonObject obj, string key) =>
        obj[key] ?? throw new KeyNotFoundException($"the reply lacks \"{key}\"");

    public static int ParseInt(JsonNode? n) => int.Parse(Text(n), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static uint ParseUInt(JsonNode? n) => uint.Parse(Text(n), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static float ParseFloat(JsonNode? n) => float.Parse(Text(n), NumberStyles.Float, CultureInfo.InvariantCulture);

    internal static bool IsBadReply(Exception e) =>
        e is JsonException or FormatException or OverflowException or KeyNotFoundException or InvalidOperationException
            or ArgumentException;

    /// <summary>Largest gem reward a bind reply may grant.</summary>
    public const int MaxBindReward = 100_000;

    /// <summary>A bind reward no server of ours sends (negative, or absurdly large) is refused with a log line.</summary>
    internal static bool IsSoundReward(int reward, string action)
    {
        if (reward is >= 0 and <= MaxBindReward) return true;
        Log.Warning($"{action} reply refused: the reward {reward} is out of range (0 to {MaxBindReward}).");
        return false;
    }

    /// <summary>
    /// A parsed tunable that no sound configuration holds (not finite, or outside what the game can use):
    /// refused with a log line, the current value kept, and the reply's other keys still applied.
    /// </summary>
    private static bool Refuse(string key, string text, string range)
    {
        Log.Warning($"Server reply: \"{key}\" = {text} is refused ({range}); the current value stays.");
        return false;
    }

    private static bool Finite(string key, float v, float min, float max) =>
        float.IsFinite(v) && v >= min && v <= max ||
        Refuse(key, v.ToString(CultureInfo.InvariantCulture), $"must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");

    private static bool Between(string key, long v, long min, long max) =>
        v >= min && v <= max || Refuse(key, v.ToString(CultureInfo.InvariantCulture), $"must be from {min} to {max}");

    /// <summary>Applies the present keys in order; a malformed value throws and leaves the later keys alone.</summary>
    internal static void Apply(JsonObject reply, string[] keys)
    {
        bool ping = ReferenceEquals(keys, PingKeys);
        foreach (var key in keys)
        {
            if (!reply.TryGetPropertyValue(key, out var v)) continue;
            switch (key)
            {
                case "newversion":
                    Network._newVersion = Text(v) == "1";
                    if (Network._newVersion)
                    {
                        if (reply.TryGetPropertyValue("newversion_url", out var url)) Network._newVersionURL = Text(url);
                        else Network._newVersion = false;
                    }
                    break;
                case "ui_finish_continue_time":
                {
                    float f = ParseFloat(v);
                    if (Finite(key, f, 0f, 600f)) CommonDefine.ui_finish_continue_time = f;
                    break;
                }
                case "task_refresh_time":
                {
                    uint u = ParseUInt(v);
                    if (Between(key, u, 1, uint.MaxValue)) CommonDefine.task_refresh_time = u;
                    break;
                }
                case "fullad_finish": CommonDefine.fullad_finish = ParseInt(v); break;
                case "fullad_fail": CommonDefine.fullad_fail = ParseInt(v); break;
                case "splash_switch": CommonDefine.splash_switch = ParseInt(v); break;
                case "splash_waittime":
                {
                    int i = ParseInt(v);
                    if (Between(key, i, 0, int.MaxValue)) CommonDefine.splash_waittime = i;
                    break;
                }
                case "self_ad_show_delay": CommonDefine.self_ad_show_delay = ParseUInt(v); break;
                case "self_ad_url": CommonDefine.self_ad_url = Text(v); break;
                case "self_ad_url2": CommonDefine.self_ad_url2 = Text(v); break;
                case "_highGraphic_Android":
                {
                    float f = ParseFloat(v);
                    if (Finite(key, f, 0.1f, 2f)) CommonDefine._highGraphic_Android = f;
                    break;
                }
                case "_lowGraphic_Android":
                {
                    float f = ParseFloat(v);
                    if (Finite(key, f, 0.1f, 2f)) CommonDefine._lowGraphic_Android = f;
                    break;
                }
                case "ping_interval":
                {
                    int i = ParseInt(v);
                    if (Between(key, i, 1, int.MaxValue)) CommonDefine.ping_interval = i;
                    break;
                }
                case "share_url": CommonDefine.share_url = Text(v); break;
                case "svr_time":
                    if (DataManager._serverTime.TryParse(Text(v)) && ping) DataManager._runningTime = 0;
                    break;
            }
        }
    }
}
