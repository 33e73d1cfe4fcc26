using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Content;

/// <summary>
/// The main scene the game starts in: the long-lived services, the level manager and chase camera, and
/// the UI root with the loading screen and every screen of the game layer.
/// </summary>
public static partial class MainContent
{
    public const string SceneName = "main";

    public static void Register()
    {
        SceneManager.Register(SceneName, Build);
        ContentRegistry.StartScene = SceneName;
        GameAudio.Register();
    }

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.46f, 0.46f, 0.52f, 1f);

        // The data hub first: everything after it may ask for tables, texts and the save.
        new GameObject("DataManagerUpdate").AddComponent<DataManagerUpdate>();
        new GameObject("Network").AddComponent<Network>();
        new GameObject("Analysis").AddComponent<Analysis>();
        // The advert bridge outlives scene loads: coming back from the mini-game, the one already running serves.
        if (!AdsManager.inst.IsAlive()) new GameObject("AdsManager").AddComponent<AdsManager>();

        WorldContent.BuildSceneMgr();
        var chase = CameraContent.BuildChaseCamera();

        BuildUi(chase.GetComponentInChildren<Camera>(true));
        QuitPromptView.Build();
    }

    private static void BuildUi(Camera? raceCamera)
    {
        var ui = UiStyle.Canvas("UIRoot");
        var root = ui.parent.gameObject;
        // Built inactive and woken once wired, so each controller finds its widgets when it starts.
        root.SetActive(false);

        var gameLayer = ui.Fill("GameLayer");
        var game = gameLayer.gameObject.AddComponent<uiGameLayer>();
        var loadingLayer = ui.Fill("LoadingLayer");
        var loading = loadingLayer.gameObject.AddComponent<uiLoadingLayer>();

        var control = root.AddComponent<uiControl>();
        control._gameLayer = gameLayer.gameObject;
        control._loadingLayer = loadingLayer.gameObject;
        BuildAudio(control);

        BuildGameLayer(ui.In(gameLayer), game, raceCamera);
        BuildLoading(ui.In(loadingLayer), loading);
        BuildPopTemplates(ui, control);
        BuildCommandLine(ui, control);

        root.SetActive(true);
    }

    private static void BuildAudio(uiControl control)
    {
        var mixer = AudioMixer.CreateMusicAndSound("UIMixer");
        control._audioMixer = mixer;
        var music = control.gameObject.AddComponent<AudioSource>();
        music.loop = true;
        music.ignoreListenerPause = true;
        music.outputAudioMixerGroup = Group(mixer, "Music");
        control._uiMusic = music;
        var sound = control.gameObject.AddComponent<AudioSource>();
        sound.ignoreListenerPause = true;
        sound.outputAudioMixerGroup = Group(mixer, "Sound");
        control._uiSound = sound;
    }

    private static AudioMixerGroup? Group(AudioMixer mixer, string name)
    {
        var found = mixer.FindMatchingGroups(name);
        return found.Length > 0 ? found[0] : null;
    }

    /// <summary>A label that shows text <paramref name="id"/> of the text table in the current language.</summary>
    internal static Text Label(Text t, uint id)
    {
        t.gameObject.AddComponent<languageSwitch>()._uGTIDS = id;
        t.text = "";
        return t;
    }

    /// <summary>A text-table id the screens use; kept together so the table and the screens agree.</summary>
    internal static class T
    {
        public const uint Loading = 1300, NewVersion = 1301, NewVersionBody = 1302, Update = 1303, Quit = 1304;
        public const uint Settings = 1305, Sound = 1306, Music = 1307, Graphics = 1308, Sensitivity = 1309;
        public const uint MusicVolume = 1310, SoundVolume = 1311, Language = 1312, Fullscreen = 1313, Continue = 1314;
        public const uint Ghosts = 1637;
        public const uint On = 1315, Off = 1316, LowTip = 1317, HomeTip = 1318, HomeTip2 = 1319;
        public const uint Garage = 1320, Weapons = 1321, Tasks = 1322, Chest = 1323, Share = 1324, New = 1325;
        public const uint Slogan = 1326, Level = 1328, Controls = 1329, HealthAdvice = 1330, LoadingTip = 1331;
    }
}
