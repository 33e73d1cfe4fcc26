/*
 * Holds process-wide tunables as mutable static fields, so a write from anywhere is seen by the
 * next reader. Each default is written twice, in the field's initialiser and in ResetDefaults. A
 * default added or changed in one place only would make a reset differ from a fresh process.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game.Data;

/// <summary>Global tunables with built-in defaults; the server configuration and ping replies replace some.</summary>
public static class CommonDefine
{
    /// <summary>Build number sent with every request as "build".</summary>
    public const int buildversion = 10;

    public static float _roadRadius = 5f;
    public static int _taskCount = 3;
    public static float ui_finish_continue_time = 2f;
    /// <summary>
    /// Unsigned, so in unchecked arithmetic subtracting a larger uint wraps instead of going
    /// negative: 86400 - 86401 gives 4294967295.
    /// </summary>
    public static uint task_refresh_time = 86400;
    public static int maxt_n2o_count = 4;
    public static uint n2o_status_id = 50021;
    public static float diable_sceneitem_dis = 100f;
    public static float road_yoffset = 0.5f;
    public static int task_refresh_count = 2;
    public static int scan_mode = 1;
    public static int fullad_finish = 1;
    public static int fullad_fail = 1;
    public static int splash_switch = 1;
    public static int splash_waittime = 3;
    public static uint self_ad_show_delay = 0;
    public static string self_ad_url = "";
    public static string self_ad_url2 = "";
    public static float _highGraphic_Android = 0.8f;
    public static float _lowGraphic_Android = 0.65f;
    public static int scene_seq_len = 650;
    public static int daily_share_count = 3;
    public static int ping_interval = 600;
    public static int callback_hourtime1 = 12;
    public static int callback_hourtime2 = 18;
    /// <summary>
    /// Starts as null, unlike the self_ad_url fields, which start empty, so readers must allow for
    /// null.
    /// </summary>
    public static string? share_url = null;

    /// <summary>Puts every value back to its built-in default (a fresh process, tests).</summary>
    public static void ResetDefaults()
    {
        // Only the fields are rewritten; code that copied a value earlier keeps its copy until it
        // reads the field again.
        _roadRadius = 5f; _taskCount = 3; ui_finish_continue_time = 2f; task_refresh_time = 86400;
        maxt_n2o_count = 4; n2o_status_id = 50021; diable_sceneitem_dis = 100f; road_yoffset = 0.5f;
        task_refresh_count = 2; scan_mode = 1; fullad_finish = 1; fullad_fail = 1; splash_switch = 1;
        splash_waittime = 3; self_ad_show_delay = 0; self_ad_url = ""; self_ad_url2 = "";
        _highGraphic_Android = 0.8f; _lowGraphic_Android = 0.65f; scene_seq_len = 650; daily_share_count = 3;
        ping_interval = 600; callback_hourtime1 = 12; callback_hourtime2 = 18; share_url = null;
    }
}
