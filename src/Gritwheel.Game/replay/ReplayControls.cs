using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.World;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Replay;

/// <summary>
/// The keys of a replay being watched: Space pauses, 1 to 4 ride it at 0.5×, 1×, 2× and 4× (more or fewer
/// whole race frames a drawn frame, so the race stays the recorded one), J and L skip 5 s back and on (as a
/// video player's keys; the arrows belong to the orbit camera, see <see cref="ReplaySeek"/>), C swaps the chase camera for a free
/// one that orbits the rider (drag with the mouse, or the arrow keys; the wheel comes closer). A line under
/// the place strip says what is on.
/// </summary>
public sealed class ReplayControls : Behaviour
{
    public const uint TextLine = 1632, TextPaused = 1633, TextOrbit = 1634, TextSkipping = 1636;
    public const KeyCode SkipBack = KeyCode.J, SkipOn = KeyCode.L;
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    private static readonly KeyCode[] SpeedKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 };

    public static ReplayControls? inst;

    public int speedIndex = 1;
    public bool paused;
    public bool orbiting;
    public float yaw = 35f, pitch = 18f, distance = 7f;

    private Text? _line;
    private string? _shown;
    private Vector3 _camLocalPos;
    private Quaternion _camLocalTurn;
    private Vector2 _lastMouse;

    /// <summary>Made once the replay's race has started; idempotent.</summary>
    public static void Ensure()
    {
        if (inst.IsAlive() || !RaceSession.replaying) return;
        inst = new GameObject("ReplayControls").AddComponent<ReplayControls>();
        // Ridden again for a skip back: the speed and the pause stay as they were.
        if (ReplaySeek.keptSpeed >= 0)
        {
            inst.speedIndex = Math.Clamp(ReplaySeek.keptSpeed, 0, Speeds.Length - 1);
            inst.paused = ReplaySeek.keptPaused;
            ReplaySeek.keptSpeed = -1;
        }
        GameLoop.Held = inst.OnHeld;
    }

    protected override void OnDestroy()
    {
        if (orbiting) SetOrbit(false);
        Time.lockstepSpeed = 1f;
        if (inst == this) GameLoop.Held = null;
        if (_line.IsAlive()) Destroy(_line!.gameObject);
        if (inst == this) inst = null;
    }

    public float speed => paused ? 0f : Speeds[speedIndex];

    protected override void Update()
    {
        ReadKeys();
        ShowLine();
    }

    /// <summary>A window's frame while the replay is held still: no game frame runs, so the keys and the camera are read here.</summary>
    private void OnHeld(float dt)
    {
        if (!this.IsAlive()) return;
        ReadKeys();
        // The back key too: the game layer reads it only in a frame that runs.
        var layer = uiGameLayer.inst;
        if (Input.GetKeyDown(KeyCode.Escape) && ReplayWatch.watching && layer.IsAlive()) ReplayWatch.Leave(layer!);
        Orbit(dt);
        ShowLine();
    }

    private void ReadKeys()
    {
        if (Input.GetKeyDown(KeyCode.Space)) paused = !paused;
        for (int i = 0; i < SpeedKeys.Length; i++)
            if (Input.GetKeyDown(SpeedKeys[i])) { speedIndex = i; paused = false; }
        if (Input.GetKeyDown(KeyCode.C)) SetOrbit(!orbiting);
        if (Input.GetKeyDown(SkipOn)) ReplaySeek.Skip(ReplaySeek.SkipTicks);
        if (Input.GetKeyDown(SkipBack)) ReplaySeek.Skip(-ReplaySeek.SkipTicks);
        // While skipping, the frames run at once (see ReplaySeek), none by the clock, so the skip lands on its tick;
        // a replay being left runs on frozen until its level is gone.
        Time.lockstepSpeed = RaceSession.replayDone || ReplayWatch.leaving ? 1f : ReplaySeek.seeking ? 0f : speed;
    }

    // Real time, not race time: the camera turns while the replay is held still.
    protected override void LateUpdate() => Orbit(Time.unscaledDeltaTime);

    private void Orbit(float dt)
    {
        if (!orbiting) return;
        var player = BikePlayer.inst;
        var cam = BikeCamera.inst;
        var eye = cam.IsAlive() ? cam!.camera : null;
        if (!player.IsAlive() || !eye.IsAlive()) return;
        var mouse = Input.mousePosition;
        if (Input.GetMouseButton(0)) { yaw += (mouse.X - _lastMouse.X) * 0.3f; pitch = Math.Clamp(pitch - (mouse.Y - _lastMouse.Y) * 0.3f, -10f, 80f); }
        _lastMouse = mouse;
        if (Input.GetKey(KeyCode.LeftArrow)) yaw -= 90f * dt;
        if (Input.GetKey(KeyCode.RightArrow)) yaw += 90f * dt;
        if (Input.GetKey(KeyCode.UpArrow)) pitch = Math.Clamp(pitch + 60f * dt, -10f, 80f);
        if (Input.GetKey(KeyCode.DownArrow)) pitch = Math.Clamp(pitch - 60f * dt, -10f, 80f);
        distance = Math.Clamp(distance - Input.mouseScrollDelta.Y * 0.5f, 2.5f, 30f);
        var target = player!.transform.position + new Vector3(0f, 1f, 0f);
        var turn = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
        var back = Vector3.Transform(new Vector3(0f, 0f, -distance), turn);
        eye!.transform.position = target + back;
        eye.transform.rotation = turn;
    }

    private void SetOrbit(bool on)
    {
        var cam = BikeCamera.inst;
        var eye = cam.IsAlive() ? cam!.camera : null;
        if (!eye.IsAlive()) { orbiting = false; return; }
        if (on)
        {
            _camLocalPos = eye!.transform.localPosition;
            _camLocalTurn = eye.transform.localRotation;
            _lastMouse = Input.mousePosition;
            cam!.enabled = false;
        }
        else
        {
            eye!.transform.localPosition = _camLocalPos;
            eye.transform.localRotation = _camLocalTurn;
            cam!.enabled = true;
        }
        orbiting = on;
    }

    private void ShowLine()
    {
        if (!_line.IsAlive()) _line = MakeLine();
        if (_line == null) return;
        string text = GameText.Display(GameText.GetData(paused ? TextPaused : TextLine));
        text = string.Format(CultureInfo.InvariantCulture, text, Speeds[speedIndex].ToString("0.#", CultureInfo.InvariantCulture));
        if (ReplaySeek.seeking)
            text += "\n" + string.Format(CultureInfo.InvariantCulture, GameText.Display(GameText.GetData(TextSkipping)), (ReplaySeek.target / RaceSession.TicksPerSecond).ToString(CultureInfo.InvariantCulture));
        if (orbiting) text += "\n" + GameText.Display(GameText.GetData(TextOrbit));
        if (text == _shown) return;
        _shown = text;
        _line.text = text;
    }

    private static Text? MakeLine()
    {
        var g = uiGameLayer.inst;
        var place = g.IsAlive() ? g!.race._txtStripPlace : null;
        if (!place.IsAlive()) return null;
        var copy = Instantiate(place!.gameObject, place.transform.parent);
        copy.name = "ReplayLine";
        var rt = copy.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.anchoredPosition += new Vector2(150f, -5.2f * rt.rect.height);
            rt.sizeDelta = new Vector2(Math.Max(rt.sizeDelta.X, 0f) + 700f, rt.sizeDelta.Y);
        }
        var t = copy.GetComponent<Text>();
        if (t != null)
        {
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.alignment = TextAnchor.UpperRight;
            t.color = new Color(1f, 0.9f, 0.45f, 1f);
            // Over a bright sky or a white road line as well as a dark one.
            var rim = copy.GetComponent<Outline>() ?? copy.AddComponent<Outline>();
            rim.effectColor = new Color(0f, 0f, 0f, 0.95f);
            rim.effectDistance = new Vector2(2f, 2f);
        }
        return t;
    }
}
