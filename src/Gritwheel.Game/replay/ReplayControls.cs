using System.Globalization;
using Gritwheel.Engine;

using Gritwheel.Game.Data;



using Gritwheel.Game.World;


using Gritwheel.Game.Riders;

using Gritwheel.Game.Screens;




namespace Gritwheel.Game.Replay;

/// <summary>
/// The keys of a replay being watched: Space pauses, 1 to 4 ride it at 0.5×, 1×, 2× and 4× (more or fewer
/// whole race frames a drawn frame, so the race stays the recorded one), C swaps the chase camera for a free
/// one that orbits the rider (drag with the mouse, or the arrow keys; the wheel comes closer). A line under
/// the place strip says what is on.
/// </summary>
public sealed class ReplayControls : Behaviour
{
    public const uint TextLine = 1632, TextPaused = 1633, TextOrbit = 1634;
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
    }

    protected override void OnDestroy()
    {
        if (orbiting) SetOrbit(false);
        Time.lockstepSpeed = 1f;
        if (_line.IsAlive()) Destroy(_line!.gameObject);
        if (inst == this) inst = null;
    }

    public float speed => paused ? 0f : Speeds[speedIndex];

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) paused = !paused;
        for (int i = 0; i < SpeedKeys.Length; i++)
            if (Input.GetKeyDown(SpeedKeys[i])) { speedIndex = i; paused = false; }
        if (Input.GetKeyDown(KeyCode.C)) SetOrbit(!orbiting);
        Time.lockstepSpeed = RaceSession.replayDone ? 1f : ReplayWatch.leaving ? 0f : speed;
        ShowLine();
    }

    protected override void LateUpdate()
    {
        if (!orbiting) return;
        var player = BikePlayer.inst;
        var cam = BikeCamera.inst;
        var eye = cam.IsAlive() ? cam!.camera : null;
        if (!player.IsAlive() || !eye.IsAlive()) return;
        // Real time, not race time: the camera turns while the replay is held still.
        float dt = Time.unscaledDeltaTime;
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
        }
        return t;
    }
}
