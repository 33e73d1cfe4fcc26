using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Screens;

/// <summary>The loading run's server configuration request and patch download.</summary>
public partial class GameLoading
{
    /// <summary>True once a configuration reply (or its failure) has been handled in this process.</summary>
    public static bool _netconfigReady;

    public string _patchNameTmp = "";
    public string? _patchPWTmp;
    /// <summary>The patch download under way or last finished in this run.</summary>
    public HttpRequest? _patchRequest;

    /// <summary>Seconds allowed for the patch download.</summary>
    public static float patchDownloadTimeout = 120f;

    /// <summary>Asks "getconfig.php" for the settings; the reply arrives later in <see cref="RequestConifgFinish"/>.</summary>
    public HttpRequest? RequestConifg()
    {
        var net = Network.inst;
        if (!net.IsAlive())
        {
            Log.Error("RequestConifg: there is no network component; the stored patch is used.");
            DataManager.OnPatch();
            _netconfigReady = true;
            return null;
        }
        var param = new JsonObject();
        Network.AddBaseInfoToParam(param);
        return net.Send("getconfig.php", param, RequestConifgFinish);
    }

    public void RequestConifgFinish(HttpRequest request)
    {
        if (!Network.OnRequestFinish(request, out var text, true))
        {
            // Offline or a server failure: keep the defaults, use the last stored patch.
            DataManager.OnPatch();
            _netconfigReady = true;
            return;
        }
        try
        {
            var reply = ServerReply.ParseObject(text);
            ServerReply.Apply(reply, ServerReply.ConfigKeys);

            if (Network._newVersion || !reply.TryGetPropertyValue("patch", out var patch))
            {
                DataManager.SetLocalPath("", "");
            }
            else
            {
                _patchNameTmp = ServerReply.Text(patch);
                _patchPWTmp = reply.TryGetPropertyValue("patchkeyword", out var pw) ? ServerReply.Text(pw) : null;
                if (_patchNameTmp.Length == 0)
                {
                    DataManager.SetLocalPath("", "");
                }
                else if (_patchNameTmp != DataManager.GetLocalPatch())
                {
                    RequestPatch();
                    return; // ready once the download is handled
                }
                else
                {
                    DataManager.OnPatch();
                }
            }
            _netconfigReady = true;
        }
        catch (Exception e) when (ServerReply.IsBadReply(e))
        {
            // Left not ready: the next loading run asks again.
            Log.Error("RequestConifgFinish: the configuration reply is malformed: " + e.Message);
        }
    }

    /// <summary>Downloads the archive named by the configuration reply.</summary>
    public HttpRequest? RequestPatch()
    {
        if (string.IsNullOrEmpty(_patchNameTmp)) return null;
        var req = HttpRequest.Get(_patchNameTmp);
        req.timeout = patchDownloadTimeout;
        req.maxResponseBytes = PatchSignature.MaxStoredArchiveBytes;
        _patchRequest = req;
        req.Send(OnRequestPatchFinish);
        Log.Info("开始下载补丁");
        return req;
    }

    public void OnRequestPatchFinish(HttpRequest request)
    {
        if (request.state != HttpRequestState.Finished || !request.isSuccess)
        {
            Log.Warning($"Patch download failed ({request.state}, status {request.statusCode}); the stored patch stays.");
            return;
        }
        Log.Info("结束下载补丁");
        var archive = request.responseBytes;
        if (!PatchSignature.Verify(archive, out var reason))
        {
            Log.Error("The downloaded patch archive was discarded: " + reason + ".");
            _netconfigReady = true;
            return;
        }
        try
        {
            // Written beside and renamed over the old archive, so a failed write keeps the previous one whole.
            AppPaths.WriteAtomic(DataManager.PatchFilePath, archive, ownerOnly: true);
            PatchSignature.ForgetStoredCheck();
            DataManager.SetLocalPath(_patchNameTmp, _patchPWTmp ?? "");
            DataManager.OnPatch();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storing the patch archive failed: " + e.Message);
        }
        _netconfigReady = true;
    }
}
