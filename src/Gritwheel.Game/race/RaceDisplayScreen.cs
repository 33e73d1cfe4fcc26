/*
 * Starts a race and keeps the on-screen gauges in step with the player, the rivals and the save.
 * StartGame leaves the home screen, resets the remembered display values and puts the scene in
 * game; RefreshRaceDisplay then redraws the gauges for a frame. Many texts are rewritten only when
 * their value differs from the one last drawn, so a new race has to reset those remembered values
 * first. The air-strike and rocket buttons spend counts from the save, or open an offer that stops
 * the time scale until it is closed. A successful video result adds one item, closes the offer and
 * runs the button's click again.
 */
using System.Collections;
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Task = Gritwheel.Game.Services.Task;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Replay;

namespace Gritwheel.Game.Race;

/// <summary>
/// The race: its start and everything on the race display, with the air-strike and rocket offers and the stunt
/// tip (the pause screen is <see cref="PauseScreen"/>).
/// </summary>
public sealed class RaceDisplayScreen : GameScreen
{
    public const string AnalyticsLevelStart = "开始关卡";
    public const string AnalyticsAttackPlane = "获取攻击机";
    /// <summary>
    /// Text row used as a format string, with the rank as its one argument.
    /// </summary>
    public const uint TextRank = 5;

    // ---- fields of the race display, filled by the screen content ----
    public GameObject? _skillgettipUI;
    public RandomData._INT _nSkillNum;

    public RectTransform[] _targetNpc = Array.Empty<RectTransform>();
    /// <summary>
    /// Seconds left per health panel. A panel with an entry here is taken by a rider; the entry
    /// outlives its time until the panel has slid out, and removing it frees the panel for another
    /// rider.
    /// </summary>
    public Dictionary<RectTransform, float> _showTarget = new();
    public Image? _imgReloadBar;
    public GameObject? _imgWind, _imgSpeedUpWave;
    public ParticleSystem? _particleSpeedUp, _particleSpeedUpRainbow;
    public bool _speedUpWave;
    public Text? _speed, _speedLimit;
    public Image? _point;
    /// <summary>
    /// The needle's angle without the drawn jitter, carried from frame to frame by
    /// RaceHud.NeedleStep.
    /// </summary>
    public float _pointAng;
    public Image[] _n2oBar = Array.Empty<Image>();
    public Text? _n2oX;
    public Image? _finishDis;
    public Text? _rank;
    /// <summary>The ghost's gap in seconds, on its own pill under the road; hidden while no ghost rides.</summary>
    public Text? _txtGhostGap;
    /// <summary>
    /// The rank last written to the text. StartGame sets it to 0 so that the first real rank
    /// differs and gets drawn.
    /// </summary>
    public int _gameRank;
    public Text? _hp;
    public Image? _hpBar;
    public int _gameHp = -1;
    public Image[] _arrGameNPCDirection = Array.Empty<Image>();
    /// <summary>
    /// How far behind the camera a rider may be and still get an arrow, as a negative Z offset.
    /// </summary>
    public float _fGameNPCDirectionZ = -20f;
    public Button? _btnGameMission;
    public UIShowHide? _uiGameMission;
    public Text[] _txtGameMission = Array.Empty<Text>();
    public Text? _txtGameAirplane, _txtGameRPG;
    public Image? _imgGameAirplaneBar, _imgGameRPGBar;
    /// <summary>
    /// The counts last written on the buttons; -1 makes the next frame write them again.
    /// </summary>
    public int _lastAirplaneCount = -1, _lastRPGCount = -1;
    /// <summary>
    /// Seconds until the button works again. They run from 1 down to 0, so the same number also
    /// serves as the bar's fill.
    /// </summary>
    public float _gameAirplaneCD, _gameRPGCD;
    public Text? _txtAltitude;
    public RectTransform? _imgAltitudeLine;

    // ---- beyond the race display's classic gauges: every rider's place along the road ----
    /// <summary>The road strip: one marker per rider between start and finish, the player's highlighted.</summary>
    public RectTransform? _objRoadStrip;
    public Image[] _arrStripRiders = Array.Empty<Image>();
    public Image? _imgStripPlayer;
    public Text? _txtStripPlace;
    /// <summary>
    /// The place, field size and nitro count last drawn, with -1 for none yet. A wrecked player's
    /// place is held only once _stripPlace is above 0.
    /// </summary>
    private int _stripPlace = -1, _stripTotal = -1, _n2oCount = -1;

    internal static readonly Color MissionDone = new(0, 1, 0, 1);

    internal override void OnLoading(bool restart)
    {
        _pointAng = 0;
        SetActive(_skillgettipUI, false);
        // The object checks: ParticleSystem.IsAlive asks for live particles.
        if (ObjectExtensions.IsAlive(_particleSpeedUp)) _particleSpeedUp.Stop(true);
        // The speed label is hidden through its parent, which UpdateAltitude switches on again
        // once there is a live player, bike and camera.
        if (ObjectExtensions.IsAlive(_particleSpeedUpRainbow)) _particleSpeedUpRainbow.Stop(true);
        if (_txtAltitude.IsAlive()) _txtAltitude.transform.parent?.gameObject.SetActive(false);
    }

    // ---- race start ----

    /// <summary>Tip shown on home when the level's race could not end (its layouts lost the finish line).</summary>
    public const uint TextNoFinishTip = 1590;

    /// <summary>
    /// Negative infinity lets the first touch show the tip whatever the clock reads.
    /// </summary>
    private float _noFinishTipUntil = float.NegativeInfinity;

    /// <summary>
    /// True on a level whose race could never end: the player stays home and is told why, one tip at a time
    /// however often the road is touched.
    /// </summary>
    internal bool RaceCannotEnd()
    {
        // Without a live scene manager the answer is false, so the race is not held back. The tip
        // runs on unscaled time, which goes on while the time scale is 0: shown at 10 s, it is not
        // shown again before 13 s, yet a touch at 12 s still returns true.
        var mgr = SceneMgr.inst;
        if (!mgr.IsAlive() || mgr!._raceCanEnd) return false;
        if (Time.unscaledTime >= _noFinishTipUntil)
        {
            _noFinishTipUntil = Time.unscaledTime + NoFinishTipSeconds;
            GameLinks.ShowOnlyTxtTip(GameText.Display(GameText.GetData(TextNoFinishTip)), Color.white);
        }
        return true;
    }

    private const float NoFinishTipSeconds = 3f;

    /// <summary>"StartGame": the race display replaces the home screen, owned exchange items act, the race runs.</summary>
    public void StartGame()
    {
        // This check comes before any change, so a refused start leaves the home screen and the
        // session as they were.
        if (RaceCannotEnd()) return;
        RaceSession.RaceStarting();
        var ads = AdsManager.inst;
        if (ads.IsAlive()) ads!.ShowBanner(true, true, 0);
        layer.HideUI(layer._homeUI);
        layer.HideUI(layer._money);
        if (Visible(layer._beginUI)) layer.HideUI(layer._beginUI);
        layer.ShowUI(layer._gameUI);
        var save0 = Save;
        // From here on the remembered values are set to ones the race should not show, which
        // forces the gauges to redraw even when the new race opens with the same numbers as the
        // last one ended with.
        _gameHp = -1;
        _n2oCount = _stripPlace = _stripTotal = -1;
        _gameRank = 0;
        _lastAirplaneCount = _lastRPGCount = -1;
        layer.results._racePaid = false;
        layer.results._failedCountdown = false;
        // The tool counts are noted before the exchange items act and before a button can spend
        // any, so they show what the player brought to the start.
        if (save0 != null) { layer.items._rpgAtStart = save0._rpgCount.data; layer.items._airplaneAtStart = save0._airplaneCount.data; }
        layer.results._raceEnd = ResultsScreen.RaceEnd.None;

        var player = BikePlayer.inst;
        var save = Save;
        if (player.IsAlive() && save != null) ExchangeItems.Apply(save, player!.AddStatus);
        var mgr = SceneMgr.inst;
        if (mgr.IsAlive()) mgr!._InGame = true;
        // After the statuses, so a health status counts in the full health.
        if (player.IsAlive()) player!._hp = player.GetHpMax();
        if (save != null) Analytics(AnalyticsLevelStart, save._curLevel.data.ToString(CultureInfo.InvariantCulture));
        // The player is added to the rivals: 7 rivals make a field of 8, and the texts for places
        // 1 to 8 are built now rather than during the ride.
        PrepareRaceTexts(mgr.IsAlive() ? mgr!._arrBikeNPC.Count + 1 : 1);
        RaceReport.RaceStart();
    }

    /// <summary>"InitGameMission": the level's missions go on the player's rider and the mission panel.</summary>
    public void InitGameMission()
    {
        var player = BikePlayer.inst;
        var save = Save;
        var level = save != null ? LevelData.GetLevel(save._curLevel.data) : null;
        var ids = level?.GetMissionIds() ?? Array.Empty<uint>();
        if (player.IsAlive())
        {
            // The loop runs over the player's slots, not the level's ids, so slots beyond the
            // level's missions are set to null and nothing from an earlier level remains.
            for (int i = 0; i < player!._gameMission.Length; i++)
            {
                Task? t = null;
                if (i < ids.Length)
                {
                    t = new Task();
                    t.Create(ids[i]);
                    // A task without a data row is dropped here, so a stored task has its row when
                    // it is placed.
                    if (t._data == null)
                    {
                        Log.Warning($"Level {level!._id.data} names mission {ids[i]}, which has no task row; the slot stays empty.");
                        t = null;
                    }
                }
                player._gameMission[i] = t;
            }
        }
        // The single | binds tighter than &&, so this reads as: there are ids, the player is
        // alive, and the first or the last slot is filled. The panel and its button are shown or
        // hidden together on that answer.
        bool any = ids.Length > 0 && player.IsAlive() && RaceRewards.IsFilled(player!._gameMission[0]) | RaceRewards.IsFilled(player._gameMission[^1]);
        if (_uiGameMission.IsAlive()) SetActive(_uiGameMission!.gameObject, any);
        if (_btnGameMission.IsAlive()) SetActive(_btnGameMission!.gameObject, any);
        if (any) DrawMissions(player!);
    }

    /// <summary>
    /// The language the missions were last drawn in; RefreshRaceDisplay compares it with the
    /// current one to decide on a redraw.
    /// </summary>
    private _eLanguage _missionLanguage = _eLanguage.Non;

    private void DrawMissions(BikePlayer player)
    {
        _missionLanguage = DataManager.GetLanguage();
        for (int i = 0; i < _txtGameMission.Length; i++)
        {
            // A text line with no matching slot is drawn with a null task, so it does not keep the
            // words of an earlier mission.
            var t = i < player._gameMission.Length ? player._gameMission[i] : null;
            var txt = _txtGameMission[i];
            if (!txt.IsAlive()) continue;
            txt.text = MissionText(i, t);
            txt.color = t != null && t.CanFinish() ? MissionDone : Color.white;
        }
    }

    // A mission's text changes with each step of progress: every step's text is made when the mission is
    // first drawn (missions of up to this many steps), not one string per pick-up.
    private const int MissionStepsMade = 512;
    /// <summary>
    /// Four parallel arrays indexed by mission slot: the first three record what the texts were
    /// made from, the fourth holds the texts by progress value. They must be updated together. A
    /// slot of 4 or more bypasses them and has its text made on each draw.
    /// </summary>
    private readonly Task?[] _missionOf = new Task?[4];
    private readonly TaskData?[] _missionRow = new TaskData?[4];
    private readonly string?[] _missionTitle = new string?[4];
    private readonly string[]?[] _missionTexts = new string[]?[4];

    private string MissionText(int slot, Task? t)
    {
        if (!RaceRewards.IsFilled(t) || slot >= _missionOf.Length) return RaceRewards.MissionText(t);
        var row = t!._data!;
        var title = row.GetTitle(); // another language is another text
        // The stored texts hold for one task, one row and one title object. The title is compared
        // by reference, so another string object rebuilds them even if it reads the same.
        if (_missionOf[slot] != t || _missionRow[slot] != row || !ReferenceEquals(_missionTitle[slot], title))
        {
            _missionOf[slot] = t;
            _missionRow[slot] = row;
            _missionTitle[slot] = title;
            int target = row._val.data;
            // The finishing-rank mission counts places, not steps up to its target.
            int steps = row._type == _eTaskType.Top ? 32 : target + 1;
            string[]? texts = null;
            // A target of 10 gives 11 texts, for progress 0 to 10. A target of 600 would need 601,
            // over the limit, so the slot stores null and the text is made on demand. Null also
            // replaces the previous mission's texts, which must not be shown for this one.
            if (target >= 0 && steps <= MissionStepsMade)
            {
                texts = new string[steps];
                for (int v = 0; v < steps; v++) texts[v] = RaceRewards.MissionText(row, v);
            }
            _missionTexts[slot] = texts;
        }
        int val = t._val.data;
        var made = _missionTexts[slot];
        // The unsigned comparison checks both ends at once: -1 becomes a huge number and fails
        // like a value past the end. Progress outside the prepared range, such as 12 on a target
        // of 10, gets its text made on the spot.
        return made != null && (uint)val < (uint)made.Length ? made[val] : RaceRewards.MissionText(t);
    }

    public void OnClickGameMissionShow(bool show)
    {
        Click();
        if (_uiGameMission.IsAlive())
        {
            // Opening activates the object before the slide is asked for; closing leaves the
            // object active here and hands over to AutoShowHide.
            if (show) SetActive(_uiGameMission!.gameObject, true);
            _uiGameMission!.AutoShowHide(show);
        }
    }

    // ---- per frame ----

    /// <summary>The race display's gauges, panels, effects and buttons for one frame.</summary>
    public void RefreshRaceDisplay(float dt)
    {
        var player = BikePlayer.inst;
        // The panels and tool buttons are updated before the player check, so panels finish
        // sliding and cooldowns run down even without a live player.
        UpdateTargetPanels(dt);
        UpdateToolButtons(dt);
        if (!player.IsAlive()) return;
        UpdateReloadBar(player!);
        UpdateSpeedEffects(player!);
        UpdateSpeedAndNitro(player!, dt);
        UpdateRiderArrows();
        UpdateRoadStrip(player!);
        // A language chosen since the missions were drawn draws them again from the text table.
        if (player!._gameMissionUpdate || _missionLanguage != DataManager.GetLanguage())
        {
            // The flag is cleared before drawing, so a change flagged later brings another redraw.
            player._gameMissionUpdate = false;
            DrawMissions(player);
        }
    }

    // ---- health panels of the riders just hit ----

    /// <summary>"OnNpcAttacked": the rider's health panel slides in for 3 seconds.</summary>
    public void OnNpcAttacked(BikeNPC? npc)
    {
        if (!npc.IsAlive()) return;
        // The panel's object name holds the id of the rider it shows, which is how the next hit on
        // the same rider finds the same panel.
        string id = NumText(npc!._id);
        RectTransform? panel = null;
        foreach (var p in _targetNpc)
            if (p.IsAlive() && _showTarget.ContainsKey(p) && p.gameObject.name == id) { panel = p; break; }
        // A rider without a panel takes the first free one. With every panel taken the hit is not
        // displayed, and the riders already shown keep theirs.
        if (panel == null)
            foreach (var p in _targetNpc)
                if (p.IsAlive() && !_showTarget.ContainsKey(p)) { panel = p; break; }
        if (panel == null) return;
        CacheTargetParts();
        // The panel's index is also the index of its parts in the cached arrays, so those arrays
        // must follow the order of _targetNpc.
        int k = Array.IndexOf(_targetNpc, panel);
        if (panel.gameObject.name != id) panel.gameObject.name = id;
        var data = npc._npcData;
        if (_targetNames![k] is { } name && name.IsAlive()) SetText(name, data != null ? data.GetName() : "");
        int max = data != null ? data._hp.data : 0;
        // A rider with 30 of 120 health fills a quarter of the bar. Missing data or a maximum of 0
        // gives an empty bar instead of a division by zero.
        SetFill(_targetBars![k], max > 0 ? Math.Clamp((float)npc._hp.data / max, 0f, 1f) : 0f);
        SetActive(_targetKilled![k], npc._hp.data <= 0);
        // A further hit restarts the full time, and a panel already on its way out turns back.
        _showTarget[panel] = 3f;
    }

    private RectTransform?[]? _targetSliders;
    private Text?[]? _targetNames;
    private Image?[]? _targetBars;
    private GameObject?[]? _targetKilled;

    /// <summary>Each panel's parts, looked up once: a path lookup allocates, and hits come per bullet.</summary>
    private void CacheTargetParts()
    {
        // The parts are looked up again only when the number of panels changes.
        if (_targetSliders != null && _targetSliders.Length == _targetNpc.Length) return;
        int n = _targetNpc.Length;
        _targetSliders = new RectTransform?[n];
        _targetNames = new Text?[n];
        _targetBars = new Image?[n];
        _targetKilled = new GameObject?[n];
        for (int i = 0; i < n; i++)
        {
            var p = _targetNpc[i];
            if (!p.IsAlive()) continue;
            _targetSliders[i] = p.Find("npc") as RectTransform;
            _targetNames[i] = p.Find("npc/name")?.GetComponent<Text>();
            _targetBars[i] = p.Find("npc/hpbar")?.GetComponent<Image>();
            _targetKilled[i] = p.Find("npc/killed")?.gameObject;
        }
    }

    private void UpdateTargetPanels(float dt)
    {
        CacheTargetParts();
        // The loop walks the panel array rather than the dictionary, so entries can be changed and
        // removed along the way.
        for (int i = 0; i < _targetNpc.Length; i++)
        {
            var panel = _targetNpc[i];
            if (!panel.IsAlive() || !_showTarget.TryGetValue(panel, out var left)) continue;
            left -= dt;
            _showTarget[panel] = left;
            // A panel without its sliding part has nothing to move, so it is freed as soon as its
            // time is up.
            if (_targetSliders![i] is not { } npc || !npc.IsAlive()) { if (left <= 0) _showTarget.Remove(panel); continue; }
            var pos = npc.anchoredPosition;
            // 14 is the resting place on screen and 256 the place it leaves to. At 1024 units a
            // second the 242 units between them take about a quarter of a second.
            float target = left > 0 ? 14f : 256f;
            pos.X = Mathf.MoveTowards(pos.X, target, 1024f * dt);
            npc.anchoredPosition = pos;
            // The panel is freed only after it has slid out fully, so another rider cannot take it
            // over while the old name is still moving away.
            if (left <= 0 && pos.X >= 256f) _showTarget.Remove(panel);
        }
    }

    // ---- reload bar and speed effects ----

    private void UpdateReloadBar(BikePlayer player)
    {
        if (!_imgReloadBar.IsAlive()) return;
        bool reloading = player.IsBulletReloadTime();
        var parent = _imgReloadBar!.transform.parent;
        if (parent != null) SetActive(parent.gameObject, reloading);
        if (reloading) _imgReloadBar.fillAmount = Math.Clamp(player.GetBulletReloadProgress(), 0f, 1f);
    }

    private void UpdateSpeedEffects(BikePlayer player)
    {
        var bike = player._bikeCtrl;
        bool boost = bike.IsAlive() && bike!.bikeSetting.speedRateAdd > 0;
        if (boost)
        {
            var rainbow = Rainbow.inst;
            // The rider counts as on the rainbow from 0.05 below its plane upward: with the plane
            // at height 10, from 9.95. The small margin keeps the effect from flickering while the
            // bike rides right at the surface.
            bool onRainbow = rainbow.IsAlive() && rainbow!._plane != null && player.transform.position.Y >= rainbow._plane.position.Y - 0.05f;
            // The two effects exclude each other during a boost: one is stopped as the other
            // starts.
            PlayEffect(_particleSpeedUp, !onRainbow);
            PlayEffect(_particleSpeedUpRainbow, onRainbow);
        }
        else
        {
            PlayEffect(_particleSpeedUp, false);
            PlayEffect(_particleSpeedUpRainbow, false);
        }
        bool wind = boost && bike!.IsAccel();
        SetActive(_imgWind, wind);
        // The wave is switched only when the wind state changes, not once per frame.
        if (wind != _speedUpWave)
        {
            _speedUpWave = wind;
            SetActive(_imgSpeedUpWave, wind);
        }
    }

    private static void PlayEffect(ParticleSystem? ps, bool on)
    {
        // The object check, not ParticleSystem.IsAlive (live particles), which would never let a stopped effect start.
        if (!ObjectExtensions.IsAlive(ps)) return;
        if (on && !ps.isPlaying) ps.Play(true);
        else if (!on && ps.isPlaying) ps.Stop(true);
    }

    // ---- speed, nitro, distance, rank, health ----

    private static float SpeedLimitOf(BikeControl bike)
    {
        // The rate raises the added limit as well as the base: base 100, add 20 and rate 0.1 give
        // 120 * 1.1 = 132.
        var s = bike.bikeSetting;
        return (s.speedLimitBase + s.speedLimitAdd) * (1 + s.speedLimitRate);
    }

    /// <summary>The player's wreck: health gone, or the bike down in a crash (until a revive).</summary>
    private static bool Wrecked(BikePlayer player) =>
        player._hp.data <= 0 || (player._bikeCtrl.IsAlive() && player._bikeCtrl!.crash);

    private void UpdateSpeedAndNitro(BikePlayer player, float dt)
    {
        var finish = FinishLine.inst;
        var born = Born.inst;
        SetFill(_finishDis, finish.IsAlive() && born.IsAlive()
            ? RaceHud.DistanceFill(player._distanceToFinishLine, finish!.transform.position.Z, born!.transform.position.Z)
            : 1f);

        var bike = player._bikeCtrl;
        // The target stays 0 for a wreck or a missing bike, so the needle falls back through
        // NeedleStep instead of jumping.
        float target = 0;
        // A wrecked bike still tumbles and the rivals ride past: the display holds at 0 and the last place.
        bool wrecked = Wrecked(player);
        // Three cases: a running bike shows speed and limit, a wreck shows speed 0 and keeps its
        // last limit, and a missing bike shows 0 for both.
        if (bike.IsAlive() && !wrecked)
        {
            float limit = SpeedLimitOf(bike!);
            SetText(_speed, NumText((int)MathF.Floor(bike!.curSpeed)));
            SetText(_speedLimit, NumText((int)MathF.Floor(limit)));
            target = RaceHud.NeedleTarget(bike.curSpeed, limit);
        }
        else if (bike.IsAlive())
            SetText(_speed, "0");
        else
        {
            SetText(_speed, "0");
            SetText(_speedLimit, "0");
        }
        _pointAng = RaceHud.NeedleStep(_pointAng, target, dt);
        // The tremble of up to 2 degrees either way goes into the drawn angle only. Added to
        // _pointAng it would build up from frame to frame and make the needle drift.
        if (_point.IsAlive())
            _point!.rectTransform.localEulerAngles = new Vector3(0, 0, _pointAng + Engine.Random.Range(-2f, 2f));

        float t = player.GetN2OStatusTime();
        float n = Config.GetData()?._n2oTime.data ?? 0f;
        int count = RaceHud.NitroCount(t, n);
        if (count != _n2oCount)
        {
            _n2oCount = count;
            SetText(_n2oX, "X" + NumText(count));
        }
        for (int i = 0; i < _n2oBar.Length; i++) SetFill(_n2oBar[i], RaceHud.NitroCellFill(i, t, n));

        // While the player is wrecked _gameRank is left alone too, so after a revive a changed
        // rank still differs and is drawn.
        if (player._rank != _gameRank && !wrecked)
        {
            _gameRank = player._rank;
            SetText(_rank, RankText(_gameRank));
        }
        int hp = player._hp.data;
        // The raw health is remembered but the text stops at 0: -20 is shown as "0". The maximum
        // is read only when health changes, so 45 of 60 fills 0.75 of the bar until the next
        // change.
        if (hp != _gameHp)
        {
            _gameHp = hp;
            SetText(_hp, NumText(Math.Max(0, hp)));
            int max = player.GetHpMax();
            SetFill(_hpBar, max > 0 ? Math.Clamp((float)hp / max, 0f, 1f) : 0f);
        }
    }

    // ---- arrows toward riders behind the camera ----

    private void UpdateRiderArrows()
    {
        int used = 0;
        var mgr = SceneMgr.inst;
        var cam = BikeCamera.inst;
        if (mgr.IsAlive() && cam.IsAlive())
        {
            var c = cam!.transform.position;
            var riders = mgr!._arrBikeNPC;
            for (int i = 0; i < riders.Count && used < _arrGameNPCDirection.Length; i++)
            {
                var npc = riders[i];
                if (!npc.IsAlive() || npc._hp.data <= 0) continue;
                var p = npc.transform.position;
                float dz = p.Z - c.Z;
                // With the camera at Z 100 and the limit at -20, a rider at 95 (dz -5) gets an
                // arrow, while one at 103 is ahead and one at 75 is too far back.
                if (dz > 0 || dz < _fGameNPCDirectionZ) continue;
                // The slot is counted before its image is checked, so a missing image uses up a
                // slot and the rider goes without an arrow.
                var arrow = _arrGameNPCDirection[used++];
                if (!arrow.IsAlive()) continue;
                var rt = arrow.rectTransform;
                float half = rt.parent is RectTransform pr ? pr.rect.width * 0.5f : 0f;
                var (x, angle, alpha) = RaceHud.Arrow(p.X - c.X, dz, half, _fGameNPCDirectionZ);
                rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
                rt.localEulerAngles = new Vector3(0, 0, angle);
                arrow.color = new Color(1, 1, 1, Math.Clamp(alpha, 0f, 1f));
                SetActive(arrow.gameObject, true);
            }
        }
        // Slots not used this frame are hidden; without a scene manager or camera that is the
        // whole array.
        for (int i = used; i < _arrGameNPCDirection.Length; i++)
            if (_arrGameNPCDirection[i].IsAlive()) SetActive(_arrGameNPCDirection[i].gameObject, false);
    }

    // ---- the road strip ----

    private void UpdateRoadStrip(BikePlayer player)
    {
        if (!_objRoadStrip.IsAlive()) return;
        var finish = FinishLine.inst;
        var born = Born.inst;
        // Without a finish line or start point the length is 0, and PlaceOnStrip then puts the
        // markers at the start.
        float length = finish.IsAlive() && born.IsAlive() ? finish!.transform.position.Z - born!.transform.position.Z : 0;
        float width = _objRoadStrip!.rect.width;
        // The total starts at 1 for the player. Riders with no health left still count, so the
        // field does not shrink as rivals are shot; they are merely drawn grey.
        int shown = 0, total = 1;
        var mgr = SceneMgr.inst;
        if (mgr.IsAlive())
        {
            var riders = mgr!._arrBikeNPC;
            for (int i = 0; i < riders.Count; i++)
            {
                var npc = riders[i];
                if (!npc.IsAlive()) continue;
                total++;
                // This goes on instead of breaking out, because riders beyond the last marker must
                // still be counted in the total.
                if (shown >= _arrStripRiders.Length) continue;
                var dot = _arrStripRiders[shown++];
                if (!dot.IsAlive()) continue;
                SetActive(dot.gameObject, true);
                PlaceOnStrip(dot.rectTransform, npc._distanceToFinishLine, length, width);
                dot.color = npc._hp.data > 0 ? new Color(1f, 0.42f, 0.3f, 1f) : new Color(0.45f, 0.45f, 0.5f, 0.7f);
            }
        }
        for (int i = shown; i < _arrStripRiders.Length; i++)
            if (_arrStripRiders[i].IsAlive()) SetActive(_arrStripRiders[i].gameObject, false);
        if (_imgStripPlayer.IsAlive())
        {
            PlaceOnStrip(_imgStripPlayer!.rectTransform, player._distanceToFinishLine, length, width);
            // Later siblings are drawn on top, so the player's marker stays visible among the
            // others.
            _imgStripPlayer.transform.SetAsLastSibling();
        }
        // The clamp keeps the text sensible for a rank outside the field: rank 0 among 8 riders
        // reads as place 1.
        int place = Math.Clamp(player._rank, 1, total);
        // A wreck holds the place already shown while rivals ride past. If none has been drawn in
        // this race, the first one is still written.
        if ((place != _stripPlace || total != _stripTotal) && !(Wrecked(player) && _stripPlace > 0))
        {
            _stripPlace = place;
            _stripTotal = total;
            SetText(_txtStripPlace, PlaceText(place, total));
        }
    }

    // The place texts change with every overtake: each is made once, at the race start for the field's size.
    private readonly string?[] _rankTexts = new string?[32];
    private string? _rankStored;
    private readonly string?[] _placeTexts = new string?[32];
    private int _placeTotal = -1;

    private string RankText(int rank)
    {
        var stored = GameText.GetData(TextRank);
        // The finished texts depend on the stored format, so another string object from the text
        // table, as after a change of language, empties the cache.
        if (!ReferenceEquals(stored, _rankStored))
        {
            _rankStored = stored;
            Array.Clear(_rankTexts);
        }
        // Ranks outside 0 to 31 do not fit the cache and are formatted on each call.
        if ((uint)rank >= (uint)_rankTexts.Length) return string.Format(CultureInfo.InvariantCulture, GameText.Display(stored), rank);
        return _rankTexts[rank] ??= string.Format(CultureInfo.InvariantCulture, GameText.Display(stored), rank);
    }

    private string PlaceText(int place, int total)
    {
        // The total is part of the text, so a new field size makes the stored texts wrong: "3/8"
        // must not appear in a race of 6.
        if (total != _placeTotal)
        {
            _placeTotal = total;
            Array.Clear(_placeTexts);
        }
        if ((uint)place >= (uint)_placeTexts.Length) return NumText(place) + "/" + NumText(total);
        return _placeTexts[place] ??= NumText(place) + "/" + NumText(total);
    }

    /// <summary>Makes the place texts a race of <paramref name="riders"/> riders can show.</summary>
    private void PrepareRaceTexts(int riders)
    {
        // The loop fills the caches through the same methods the gauges use and drops the results.
        // It stops at place 31, the last that fits.
        for (int p = 1; p <= riders && p < _rankTexts.Length; p++)
        {
            RankText(p);
            PlaceText(p, riders);
        }
    }

    private static void PlaceOnStrip(RectTransform dot, float distanceToFinish, float length, float width)
    {
        // Position is measured from the strip's middle. With 250 of 1000 left to ride, f is 0.75,
        // and on a strip 400 wide the marker sits at x = 100; the start is at -200 and the finish
        // at 200.
        float f = length > 0 ? 1f - Math.Clamp(distanceToFinish / length, 0f, 1f) : 0f;
        dot.anchoredPosition = new Vector2((f - 0.5f) * width, dot.anchoredPosition.Y);
    }

    // ---- air strike and rocket buttons ----

    private void UpdateToolButtons(float dt)
    {
        if (_gameAirplaneCD > 0) _gameAirplaneCD = MathF.Max(0, _gameAirplaneCD - dt);
        if (_gameRPGCD > 0) _gameRPGCD = MathF.Max(0, _gameRPGCD - dt);
        SetFill(_imgGameAirplaneBar, _gameAirplaneCD);
        SetFill(_imgGameRPGBar, _gameRPGCD);
        var save = Save;
        if (save == null) return;
        // The count is compared with the save rather than updated by the click, so a change from
        // elsewhere, such as a video reward, shows up too.
        if (save._airplaneCount.data != _lastAirplaneCount)
        {
            _lastAirplaneCount = save._airplaneCount.data;
            SetText(_txtGameAirplane, NumText(_lastAirplaneCount));
        }
        if (save._rpgCount.data != _lastRPGCount)
        {
            _lastRPGCount = save._rpgCount.data;
            SetText(_txtGameRPG, NumText(_lastRPGCount));
        }
    }

    public void OnClickGameAirplane()
    {
        if (_gameAirplaneCD > 0) return;
        var save = Save;
        if (save == null) return;
        // With none left the click opens the offer and returns before the cooldown is set, so the
        // button works at once when the offer is closed.
        if (save._airplaneCount.data <= 0)
        {
            ShowOffer(layer._airplaneUI);
            return;
        }
        var player = BikePlayer.inst;
        if (player.IsAlive()) player!.gameObject.SendMessage(Msg.OnAirplane2, null, false);
        save._airplaneCount.data -= 1;
        save.Save();
        _gameAirplaneCD = 1f;
    }

    public void OnClickGameRPG()
    {
        if (_gameRPGCD > 0) return;
        var save = Save;
        if (save == null) return;
        // The rocket follows the same path as the air strike, with its own count, cooldown and
        // offer, so one tool's cooldown does not block the other.
        if (save._rpgCount.data <= 0)
        {
            ShowOffer(layer._rpgUI);
            return;
        }
        var player = BikePlayer.inst;
        if (player.IsAlive()) player!.gameObject.SendMessage(Msg.OnPickUpRPG2, null, false);
        save._rpgCount.data -= 1;
        save.Save();
        _gameRPGCD = 1f;
    }

    internal void ShowOffer(GameObject? offer)
    {
        // A missing offer returns before time is stopped; otherwise the race would freeze with
        // nothing on screen to close.
        if (!offer.IsAlive()) return;
        offer!.SetActive(true);
        Time.timeScale = 0;
        UiFocus.FocusFirst(offer);
    }

    internal void CloseOffer(GameObject? offer)
    {
        // Time runs again whether or not the offer exists. The pause screen's back key also closes
        // offers through here.
        SetActive(offer, false);
        Time.timeScale = 1;
    }

    public void OnClickAirplaneHide() { Click(); CloseOffer(layer._airplaneUI); }
    public void OnClickRPGHide() { Click(); CloseOffer(layer._rpgUI); }

    public void OnClickAirplaneAD()
    {
        Click();
        AskVideo(Msg.OnAirplaneVideoResult, AnalyticsAttackPlane);
    }

    public void OnClickRPGAD()
    {
        Click();
        AskVideo(Msg.OnRPGVideoResult, AnalyticsAttackPlane);
    }

    public void OnAirplaneVideoResult(string? result)
    {
        // Anything but the exact text "true" counts as no reward and leaves the offer open with
        // time stopped.
        if (result != "true" || Save is not { } save) return;
        save._airplaneCount.data += 1;
        CloseOffer(layer._airplaneUI);
        // The reward is used at once through the normal click: a count of 0 goes to 1 above and
        // back to 0 there, which also saves and starts the cooldown. The offer is closed first so
        // that time is running again.
        OnClickGameAirplane();
    }

    public void OnRPGVideoResult(string? result)
    {
        // Handled like the air-strike reward: one rocket is added, the offer closes and the click
        // fires it.
        if (result != "true" || Save is not { } save) return;
        save._rpgCount.data += 1;
        CloseOffer(layer._rpgUI);
        OnClickGameRPG();
    }

    /// <summary>Asks the advert bridge for a rewarded video whose result comes back to <paramref name="handler"/>.</summary>
    internal void AskVideo(string handler, string analytics)
    {
        // The result returns as a message to this object under the handler's name, so the name
        // must match a method here. Without a bridge no message comes, and an open offer stays
        // until the player closes it.
        var ads = AdsManager.inst;
        if (ads.IsAlive()) ads!.ShowVideo(gameObject, handler, analytics);
        else Log.Warning($"{handler}: there is no advert bridge; no video.");
    }

    // ---- stunt tip and speed label ----

    /// <summary>"OnSkill": a stunt turn was completed.</summary>
    public void OnSkill(int turns)
    {
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlayFlipSound();
        // The number is stored first because ShowSkillTips reads it from the field.
        _nSkillNum.data = turns;
        ShowSkillTips();
    }

    public void ShowSkillTips()
    {
        if (!_skillgettipUI.IsAlive()) return;
        _skillgettipUI!.SetActive(true);
        if (_skillgettipUI.transform.Find("flip/val")?.GetComponent<Text>() is { } val) val.text = NumText(_nSkillNum.data);
        StartCoroutine(HideSkillTip());
    }

    private IEnumerator HideSkillTip()
    {
        yield return new WaitForSeconds(0.5f);
        SetActive(_skillgettipUI, false);
    }

    /// <summary>The speed label that follows the rider on screen with a leader line.</summary>
    public void UpdateAltitude()
    {
        var player = BikePlayer.inst;
        var cam = layer._gameCamera;
        if (!player.IsAlive() || !_txtAltitude.IsAlive() || !cam.IsAlive() || !player!._bikeCtrl.IsAlive()) return;
        var label = _txtAltitude!.transform.parent;
        if (label == null) return;
        // Despite its name, the altitude text shows the bike's speed setting, rounded down.
        _txtAltitude.text = NumText((int)MathF.Floor(player._bikeCtrl!.bikeSetting.speed));
        label.gameObject.SetActive(true);
        var s = cam!.WorldToScreenPoint(player.transform.position);
        var canvas = label.GetComponentInParent<Canvas>();
        // Turns screen pixels into canvas units: a scale factor of 2 gives 0.5. Without a canvas,
        // or with a factor of 0, the pixels are used as they are.
        float k = canvas != null && canvas.scaleFactor > 0 ? 1f / canvas.scaleFactor : 1f;
        s *= k;
        var to = new Vector3(s.X * 0.5f + 30, s.Y - 120, s.Z);
        // The label covers a share of the remaining way equal to the frame time: 0.02 s moves it 2
        // percent, so it trails the rider softly. The cap at 1 stops a long frame from carrying it
        // past the goal.
        float f = MathF.Min(1f, Time.deltaTime);
        label.localPosition += (to - label.localPosition) * f;
        if (_imgAltitudeLine.IsAlive())
        {
            var from = new Vector3(s.X * 0.5f, s.Y - 70, s.Z);
            // The line spans from a point near the rider to the label: an offset of (30, 40) gives
            // a length of 50 and an angle of about 53 degrees. It uses the label's position after
            // this frame's move, so the two stay joined.
            var d = label.localPosition - from;
            _imgAltitudeLine!.sizeDelta = new Vector2(d.Length(), _imgAltitudeLine.sizeDelta.Y);
            _imgAltitudeLine.localEulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg);
        }
    }
}
