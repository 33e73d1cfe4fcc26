using Gritwheel.Engine;

namespace Gritwheel.Game.Services;

/// <summary>
/// The host the game runs inside (adverts, sharing, store links, toasts, channel). Methods are called by
/// name with boxed arguments, as a platform bridge would; a host without a method throws
/// <see cref="MissingHostMethodException"/>. The host answers by <see cref="HostBridge.SendToGame"/>.
/// </summary>
public interface IHostActivity
{
    object? Call(string method, params object?[] args);
}

public sealed class MissingHostMethodException(string method) : Exception($"the host has no method {method}");

/// <summary>Calls into the host, each wrapped so that no host, a missing method or a host error is caught.</summary>
public static class HostBridge
{
    /// <summary>The running host (the desktop stand-in unless replaced); null where there is none, and every call fails.</summary>
    public static IHostActivity? activity = new DesktopHost();

    /// <summary>Name of the object that receives the host's callbacks (the one carrying the advert bridge).</summary>
    public static string callbackObjectName = "AdsManager";

    /// <summary>Calls <paramref name="method"/>; false on failure, with the error logged unless <paramref name="quiet"/>.</summary>
    public static bool TryCall(string method, out object? result, bool quiet, params object?[] args)
    {
        result = null;
        var host = activity;
        if (host == null)
        {
            if (!quiet) Log.Error($"Host call {method}: there is no host.");
            return false;
        }
        try
        {
            result = host.Call(method, args);
            return true;
        }
        catch (Exception e)
        {
            if (!quiet) Log.Error($"Host call {method} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>A call whose failure is logged.</summary>
    public static bool Call(string method, params object?[] args) => TryCall(method, out _, false, args);

    /// <summary>A call with no logging on failure (the caller has its own quiet fallback).</summary>
    public static bool CallQuiet(string method, params object?[] args) => TryCall(method, out _, true, args);

    public static string? CallString(string method) =>
        TryCall(method, out var r, true) && r is string s ? s : null;

    public static bool CallBool(string method) =>
        TryCall(method, out var r, true) && r is bool b && b;

    /// <summary>
    /// The host's way back: a named message to the callback object, delivered on the main thread between
    /// frames. Safe to call from any thread.
    /// </summary>
    public static void SendToGame(string method, string? arg = null)
    {
        var target = callbackObjectName;
        MainThread.Post(() =>
        {
            var go = GameObject.Find(target);
            if (!go.IsAlive())
            {
                Log.Error($"Host callback {method}: no object named {target}.");
                return;
            }
            go.SendMessage(method, arg, false);
        });
    }
}
