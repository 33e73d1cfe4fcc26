using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Replay;

/// <summary>
/// The level's best finish riding beside the player: a translucent copy of the motorbike and rider as they
/// stood at the start (meshes only: no body, no collider, nothing it could touch), moved along the positions
/// recorded with that finish, not simulated. The place strip gets a line with its gap in seconds. The
/// settings' "ghosts" (1 by default) switches it off with 0.
/// </summary>
public sealed class RaceGhost : Behaviour
{
    public const string SettingKey = "ghosts";
    public const uint TextGap = 1631;
    private static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.38f);

    public static RaceGhost? inst;

    private List<Vector3> _positions = new();
    private int _cursor;
    private Text? _gapText;
    private int _shownTenths = int.MinValue;
    private readonly Dictionary<int, string> _gapTexts = new();
    private string? _gapStored;

    public static bool Enabled => SettingsStore.GetInt(SettingKey, 1) != 0;

    /// <summary>The race starts: the level's best rides along when there is one, ghosts are on and this is no replay.</summary>
    public static void RaceStarting(uint level)
    {
        if (inst.IsAlive()) Destroy(inst!.gameObject);
        inst = null;
        if (RaceSession.replaying || !Enabled) return;
        var player = BikePlayer.inst;
        if (!player.IsAlive()) return;
        var best = ReplayFiles.Load(ReplayFiles.BestPath(level), quiet: true);
        if (best == null || best.positions.Count < 2) return;
        var go = new GameObject("Ghost");
        var ghost = go.AddComponent<RaceGhost>();
        ghost._positions = best.positions;
        ghost.CopyLook(player!.transform);
        ghost.MakeGapText();
        inst = ghost;
    }

    /// <summary>The race is over (or left): the ghost goes with it.</summary>
    public static void RaceOver()
    {
        if (inst.IsAlive()) Destroy(inst!.gameObject);
        inst = null;
    }

    protected override void OnDestroy()
    {
        if (_gapText.IsAlive()) _gapText!.transform.parent?.gameObject.SetActive(false);
        if (inst == this) inst = null;
    }

    // Every mesh of the motorbike and its rider, placed as it is now relative to the motorbike, in one tint.
    private void CopyLook(Transform root)
    {
        var tint = Material.Transparent(Tint);
        var toRoot = Matrix4x4.Invert(root.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var parts = new List<MeshRenderer>();
        root.gameObject.GetComponentsInChildren(false, parts);
        foreach (var r in parts)
        {
            if (!r.enabled || r.mesh == null) continue;
            var local = r.transform.localToWorldMatrix * toRoot;
            if (!Matrix4x4.Decompose(local, out var scale, out var turn, out var at)) continue;
            var part = new GameObject("GhostPart");
            part.transform.SetParent(transform, false);
            part.transform.localPosition = at;
            part.transform.localRotation = turn;
            part.transform.localScale = scale;
            var mr = part.AddComponent<MeshRenderer>();
            mr.mesh = r.mesh;
            mr.shadowCastingMode = ShadowCastingMode.Off;
            mr.receiveShadows = false;
            var mats = new Material[Math.Max(1, r.sharedMaterials.Length)];
            Array.Fill(mats, tint);
            mr.sharedMaterials = mats;
        }
        transform.position = _positions[0];
    }

    private void MakeGapText()
    {
        var g = uiGameLayer.inst;
        _gapText = g.IsAlive() ? g!.race._txtGhostGap : null;
        if (!_gapText.IsAlive()) return;
        _gapText!.text = "";
        _gapText.transform.parent?.gameObject.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (!RaceSession.running) return;
        int tick = RaceSession.tick;
        float at = tick / (float)RaceRecording.SampleTicks;
        int i = Math.Clamp((int)at, 0, _positions.Count - 1);
        int j = Math.Min(i + 1, _positions.Count - 1);
        var a = _positions[i];
        var b = _positions[j];
        transform.position = Vector3.Lerp(a, b, Math.Clamp(at - i, 0f, 1f));
        var d = b - a;
        if (d.LengthSquared() > 1e-4f) transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), 0f, 0f);
        ShowGap(tick);
    }

    // Seconds between the ghost's passing of the player's place on the road and now: plus when behind it.
    private void ShowGap(int tick)
    {
        if (!_gapText.IsAlive()) return;
        var player = BikePlayer.inst;
        if (!player.IsAlive()) return;
        float z = player!.transform.position.Z;
        while (_cursor < _positions.Count - 1 && _positions[_cursor + 1].Z <= z) _cursor++;
        while (_cursor > 0 && _positions[_cursor].Z > z) _cursor--;
        if (_cursor >= _positions.Count - 1) return; // past where the ghost finished
        var p0 = _positions[_cursor];
        var p1 = _positions[_cursor + 1];
        float f = p1.Z > p0.Z ? Math.Clamp((z - p0.Z) / (p1.Z - p0.Z), 0f, 1f) : 0f;
        float ghostTick = (_cursor + f) * RaceRecording.SampleTicks;
        int tenths = (int)MathF.Round((tick - ghostTick) / 6f); // 6 ticks to a tenth of a second
        tenths = Math.Clamp(tenths, -999, 999);
        var stored = GameText.GetData(TextGap);
        if (!ReferenceEquals(stored, _gapStored)) { _gapStored = stored; _gapTexts.Clear(); _shownTenths = int.MinValue; }
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        if (!_gapTexts.TryGetValue(tenths, out var text))
        {
            var gap = (tenths >= 0 ? "+" : "-") + (Math.Abs(tenths) / 10f).ToString("0.0", CultureInfo.InvariantCulture);
            _gapTexts[tenths] = text = string.Format(CultureInfo.InvariantCulture, GameText.Display(stored), gap);
        }
        _gapText!.text = text;
    }
}
