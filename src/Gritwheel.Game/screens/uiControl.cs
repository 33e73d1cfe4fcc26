/*
 * Compares the save with remembered values each frame and turns the differences into coin and gem
 * pop-ups and mixer mutes, so code that changes the save need not call the UI. Sounds asked for by
 * name go through a clip cache and play only while a save exists; on/off acts on the mixer, the
 * 0..1 volumes on the audio sources. Pop-ups are coroutines whose start delays come from
 * countdowns that Update lowers. Developer commands write to the same save, so the coins and gems
 * they add show up as pop-ups too.
 */
using System.Collections;
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Screens;

/// <summary>
/// The UI root: the loading screen and game layer, music and sound, the coin and gem change pop-ups and
/// the developer command line.
/// </summary>
public partial class uiControl : Behaviour, IGameUi
{
    public const string MusicVolumeSetting = "MusicVolume";
    public const string SoundVolumeSetting = "SoundVolume";
    public const float PopSpacing = 0.3f;

    public static uiControl? inst;

    public GameObject? _loadingLayer;
    public GameObject? _gameLayer;

    GameObject? IGameUi.raceDisplay => _gameLayer;
    public AudioMixer? _audioMixer;
    public AudioSource? _uiMusic;
    public AudioSource? _uiSound;
    public bool _lastMusicEnable;
    public bool _lastSoundEnable;
    /// <summary>
    /// False until Update first sees a save; that frame only copies the balances, so a loaded 500
    /// coins is not announced as a gain.
    /// </summary>
    public bool _initMoney;
    public int _lastCoin;
    public int _lastGem;
    public Texture2D? _coinIcon;
    public Texture2D? _gemIcon;
    /// <summary>
    /// Seconds the next icon tip has to wait: each tip adds PopSpacing and Update counts it down to
    /// 0. Three tips asked for in one frame from 0 start after 0, 0.3 and 0.6 seconds.
    /// </summary>
    public float _delayPop;
    public GameObject? _popTxtTemplate;
    public float _delayPopOnlyTxt;
    public GameObject? _popOnlyTxtTemplate;
    public InputField? _inputCMD;

    private static readonly Color Gain = new(0, 1, 0, 1);
    private static readonly Color Loss = new(1, 0, 0, 1);
    /// <summary>
    /// Names already warned about. It is not cleared with the clip cache, so a missing name is
    /// logged once per UI root even when the package changes.
    /// </summary>
    private readonly HashSet<string> _missingSounds = new(StringComparer.Ordinal);
    private int _clickFrame = -1;

    protected override void Awake()
    {
        inst = this;
        _loadingLayer?.SetActive(true);
        _gameLayer?.SetActive(true);
        // Matches the 0 dB set on the mixer just below. A save with music or sound off then
        // differs from it on the first Update that has a save, and is muted there.
        _lastMusicEnable = _lastSoundEnable = true;
        _audioMixer?.SetFloat("Music", 0f);
        _audioMixer?.SetFloat("Sound", 0f);
        ApplyVolumes();
        // Every button of the game clicks; handlers that also ask for the click in the same frame are not doubled.
        // The hook outlives this object: a UI root gone with its scene plays no click.
        Button.clickSound = static _ =>
        {
            if (inst.IsAlive()) inst.PlayClickSound();
        };
    }

    protected override void OnDestroy()
    {
        // When a newer root has taken over inst, the old one leaves both the reference and the
        // click hook alone; clearing them would silence the new root's buttons.
        if (inst != this) return;
        inst = null;
        Button.clickSound = null;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _delayPop = MathF.Max(0, _delayPop - dt);
        _delayPopOnlyTxt = MathF.Max(0, _delayPopOnlyTxt - dt);

        var save = Save;
        if (save != null)
        {
            if (!_initMoney)
            {
                _initMoney = true;
                _lastCoin = save._coin.data;
                _lastGem = save._gem.data;
            }
            int coin = save._coin.data;
            if (coin != _lastCoin)
            {
                // Changes between two frames merge into one tip: 100 to 130 shows "30" in green,
                // 130 to 110 shows "-20" in red, and +10 with -10 shows nothing.
                int d = coin - _lastCoin;
                _lastCoin = coin;
                ShowPopTip(_coinIcon, d.ToString(CultureInfo.InvariantCulture), d > 0 ? Gain : Loss);
            }
            int gem = save._gem.data;
            if (gem != _lastGem)
            {
                int d = gem - _lastGem;
                _lastGem = gem;
                ShowPopTip(_gemIcon, d.ToString(CultureInfo.InvariantCulture), d > 0 ? Gain : Loss);
            }
            if (save._music != _lastMusicEnable)
            {
                _lastMusicEnable = save._music;
                _audioMixer?.SetFloat("Music", save._music ? 0f : AudioMixer.SilentDb);
            }
            if (save._sound != _lastSoundEnable)
            {
                _lastSoundEnable = save._sound;
                _audioMixer?.SetFloat("Sound", save._sound ? 0f : AudioMixer.SilentDb);
            }
        }

        // Behind the left Control key like the other developer keys: a plain Tab moves the menus' focus.
        if (Input.GetKey(KeyCode.LeftControl) && Input.GetKeyDown(KeyCode.Tab) && _inputCMD != null)
        {
            var go = _inputCMD.gameObject;
            go.SetActive(!go.activeSelf);
            if (go.activeSelf) _inputCMD.ActivateInputField();
        }
    }

    private static UserData? Save
    {
        get
        {
            var d = DataManager.inst;
            // Null both without a living DataManager and before it has user data, so callers need
            // only one check.
            return d.IsAlive() ? d!.p_userData : null;
        }
    }

    // ---- sound ----

    public void PlaySound(string name) => PlaySound(LoadClip(name));

    public void PlaySound(AudioClip? clip)
    {
        if (_uiSound == null) return;
        _uiSound.clip = clip;
        // The player's sound switch is not tested here, since muting happens on the mixer; only a
        // missing clip or save stops the call.
        if (clip != null && Save != null) _uiSound.PlayOneShot(clip);
    }

    public void PlayMusic(string name) => PlayMusic(LoadClip(name));

    public void PlayMusic(AudioClip? clip)
    {
        if (_uiMusic == null) return;
        _uiMusic.clip = clip;
        if (clip != null && Save != null && !_uiMusic.isPlaying) _uiMusic.Play();
    }

    public void PlayClickSound()
    {
        // A button press can reach this twice in one frame, through the hook and through its own
        // handler; the second call stops here.
        if (_clickFrame == Time.frameCount) return;
        _clickFrame = Time.frameCount;
        PlaySound("audio/uitouch");
    }

    public const string FlipSound = "audio/flip", FireworksSound = "audio/fireworks";

    public void PlayFlipSound() => PlaySound(FlipSound);

    public void PlayFireworksSound() => PlaySound(FireworksSound);

    /// <summary>The sounds a race may play besides the motorbikes' own: made during loading, since a
    /// synthesised sound is built on its first play, which mid-race (the finish's fireworks) is a hitch.</summary>
    public static void PreloadRaceSounds()
    {
        DataManager.LoadResource(FlipSound);
        DataManager.LoadResource(FireworksSound);
        // Made on first use, a clip is a few hundred kilobytes: the first coin or gem of a race would build it.
        DataManager.LoadResource(BikePlayer.CoinSound);
        DataManager.LoadResource(BikePlayer.GemSound);
        foreach (var s in BikeNPC.KillSounds) DataManager.LoadResource(s);
    }

    // Clips by name, found or not, for the package they were looked for in: a look-up makes strings, and a
    // race plays a coin's sound hundreds of times.
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private ResourcePackage? _clipsFrom;

    private AudioClip? LoadClip(string name)
    {
        var package = DataManager.Package;
        // A new package drops the remembered misses as well, so a name not found in the old one is
        // looked for again.
        if (package != _clipsFrom) { _clips.Clear(); _clipsFrom = package; }
        // A stored null is a remembered miss and is returned without another look-up. A clip that
        // has since been destroyed fails the test and is loaded afresh.
        if (_clips.TryGetValue(name, out var known) && (known == null || known.IsAlive())) return known;
        var clip = DataManager.LoadResource(name) as AudioClip;
        _clips[name] = clip;
        if (clip == null && _missingSounds.Add(name)) Log.Warning($"uiControl: there is no sound named {name}; it stays silent.");
        return clip;
    }

    /// <summary>The volume sliders' values (0..1, in the settings store) on the two sources.</summary>
    public void ApplyVolumes()
    {
        if (_uiMusic != null) _uiMusic.volume = GetVolume(MusicVolumeSetting);
        if (_uiSound != null) _uiSound.volume = GetVolume(SoundVolumeSetting);
    }

    public static float GetVolume(string key)
    {
        // A key never stored or a value that is not finite gives full volume; others are clamped,
        // so 1.7 reads as 1 and -0.2 as 0.
        if (!SettingsStore.HasKey(key)) return 1f;
        float v = SettingsStore.GetFloat(key);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    public void SetVolume(string key, float value)
    {
        SettingsStore.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
        ApplyVolumes();
    }

    // ---- pop-up tips ----

    public void ShowPopTip(Texture2D? picture, string text, Color colour)
    {
        if (_popTxtTemplate == null) return;
        // The coroutine takes the delay as it stands now, so the spacing must be added afterwards;
        // the other way round, a lone tip would start 0.3 seconds late.
        StartCoroutine(Pop(_popTxtTemplate, _delayPop, picture, true, text, colour));
        _delayPop += PopSpacing;
    }

    public void ShowOnlyTxtTip(string text, Color colour)
    {
        if (_popOnlyTxtTemplate == null) return;
        StartCoroutine(Pop(_popOnlyTxtTemplate, _delayPopOnlyTxt, null, false, text, colour));
        _delayPopOnlyTxt += PopSpacing;
    }

    private IEnumerator Pop(GameObject template, float delay, Texture2D? picture, bool withIcon, string text, Color colour)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        var tip = Engine.Object.Instantiate(template, transform);
        tip.name = template.name;
        if (withIcon)
        {
            var icon = tip.transform.Find("icon");
            if (icon != null)
            {
                if (picture == null) icon.gameObject.SetActive(false);
                else if (icon.GetComponent<Image>() is { } img) img.sprite = Sprite.Whole(picture);
            }
        }
        if (tip.transform.Find("text")?.GetComponent<Text>() is { } label)
        {
            label.text = text;
            label.color = colour;
        }
        // Shown last, once icon, text and colour are filled in, so a template kept inactive never
        // appears with its placeholder contents.
        tip.SetActive(true);
    }

    // ---- developer command line ----

    public void OnCMD()
    {
        var text = _inputCMD?.text ?? "";
        RunCommand(text);
    }

    /// <summary>"ADDCOIN n", "ADDGEM n", "GOTOLEV n", "CALLBACK"; a bad number is logged and changes nothing.</summary>
    public void RunCommand(string text)
    {
        var words = (text ?? "").Split(' ');
        // Splitting an empty text gives one empty word, and so does a leading space; both end here
        // without a log.
        if (words.Length == 0 || words[0].Length == 0) return;
        string arg = words.Length > 1 ? words[1] : "";
        try
        {
            // Words match exactly, case included: "addcoin 5" matches no case and does nothing.
            switch (words[0])
            {
                case "ADDCOIN":
                {
                    // Parsed before the save is touched, so a failure changes nothing. A minus
                    // sign is accepted: "ADDCOIN -50" takes 50 away. Two spaces before the number
                    // make the argument empty, which is a format error.
                    int n = int.Parse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture);
                    var save = RequireSave();
                    save._coin.data += n;
                    break;
                }
                case "ADDGEM":
                {
                    int n = int.Parse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture);
                    var save = RequireSave();
                    save._gem.data += n;
                    break;
                }
                case "GOTOLEV":
                {
                    // Unsigned, so "-1" raises an overflow, which is logged below like any other
                    // bad number.
                    uint n = uint.Parse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture);
                    var save = RequireSave();
                    save._curLevel.data = n;
                    // The level is set and saved before the message goes out, so whatever answers
                    // it finds the new level.
                    save.Save();
                    _gameLayer?.SendMessage(Msg.StartLoading, false, true);
                    break;
                }
                case "CALLBACK":
                    _gameLayer?.SendMessage(Msg.ShowCallBackUI, null, true);
                    break;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            Log.Error($"Command '{text}' failed: {e.Message}");
        }
    }

    /// <summary>
    /// Turns a missing save into an exception that RunCommand catches and logs, which spares each
    /// command its own null check.
    /// </summary>
    private static UserData RequireSave() => Save ?? throw new InvalidOperationException("no save is loaded");
}
