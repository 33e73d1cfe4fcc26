using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Services;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.World;

/// <summary>
/// The level manager: loads the level's scene and layouts next to the main scene, builds the level,
/// keeps the registries the riders read, ranks the riders every frame and streams endless roads.
/// </summary>
public partial class SceneMgr : Behaviour
{
    public static SceneMgr? inst;

    public List<SceneItem> _arrBlock = new();
    public List<SceneItem> _arrStatus = new();
    public List<Racer> _arrBikeNPC = new();
    public Material[] _arrMaterialNpcHelmet = Array.Empty<Material>();
    public Material[] _arrMaterialNpcBody = Array.Empty<Material>();
    public GameObject? _airplane;
    public Vector2[] _arrSpaces = Array.Empty<Vector2>();
    public List<Transform> _arrSceneSeq = new();
    public bool _InGame;
    public AsyncOperation? sceneRequest;
    public ResourceRequest? itemsRequest;
    public ResourceRequest? brtRequest;
    public string? _sceneItemXML;
    public string? _brtXML;
    public Subway[]? _arrSubways;
    public Racer[] _arrDistances = Array.Empty<Racer>();

    public const string Tag = "SceneMgr";

    /// <summary>
    /// False when the level as built has neither a finish line nor a road that streams on (its layouts were
    /// damaged): a race there could never end by its own rules, so none is started.
    /// </summary>
    public bool _raceCanEnd = true;

    private GameObject? _cameraObject;
    private bool _subscribed;

    protected override void Awake()
    {
        inst = this;
        _InGame = false;
        _arrSpaces = BuildSpaces(CommonDefine._roadRadius);
        // The event outlives this object, so OnDestroy has to take the handler off again.
        SceneManager.sceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SceneManager.sceneLoaded -= OnSceneLoaded;
        _subscribed = false;
        // Cleared only if it still points here, so a manager that has since taken over stays
        // registered.
        if (inst == this) inst = null;
    }

    /// <summary>Unit lanes across the road, the last one cut at the road's edge.</summary>
    public static Vector2[] BuildSpaces(float radius)
    {
        var list = new List<Vector2>();
        // A radius of 2.25 gives lanes starting at -2.25, -1.25, -0.25, 0.75 and 1.75, the last
        // ending at 2.25 and so half a unit wide. A radius of zero or less gives no lanes.
        for (float a = -radius; a < radius; a += 1f) list.Add(new Vector2(a, MathF.Min(a + 1f, radius)));
        return list.ToArray();
    }

    /// <summary>
    /// Empties the registries but leaves the load requests and layout names as they are.
    /// </summary>
    public void Init()
    {
        _arrBlock.Clear();
        _arrBikeNPC.Clear();
        _arrStatus.Clear();
        _arrSceneSeq.Clear();
        _arrSubways = null;
        _InGame = false;
    }

    // ---- loading ----

    /// <summary>Starts loading the level scene and the two layouts (XML by name, or a model resource).</summary>
    public void StartLoadScene(string scene, string? sceneItem, string? brt)
    {
        Init();
        RaceHooks.levelBuilding();
        // The last level's finish goes with its scene; this level's comes from its own layouts or none.
        FinishLine.inst = null;
        sceneRequest = SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
        if ((sceneItem ?? "").Contains("xml") || string.IsNullOrEmpty(brt))
        {
            itemsRequest = null;
            _sceneItemXML = sceneItem;
        }
        else
        {
            _sceneItemXML = null;
            itemsRequest = DataManager.AnsyLoadResource(sceneItem ?? "");
        }
        if (string.IsNullOrEmpty(brt) || brt.Contains("xml"))
        {
            brtRequest = null;
            _brtXML = brt;
        }
        else
        {
            _brtXML = null;
            brtRequest = DataManager.AnsyLoadResource(brt);
        }
    }

    public bool IsLoading()
    {
        if (sceneRequest == null || sceneRequest.isDone) return false;
        return itemsRequest == null || !itemsRequest.isDone;
    }

    public float GetLoadingProgress()
    {
        if (sceneRequest == null || itemsRequest == null) return 0f;
        return (sceneRequest.progress + itemsRequest.progress) * 0.5f;
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // A destroyed manager that the event still calls takes itself off and does nothing else.
        if (!this.IsAlive())
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            _subscribed = false;
            return;
        }
        // UnloadScene relies on this: it unloads whichever scene is active.
        SceneManager.SetActiveScene(scene);
    }

    public void UnloadScene()
    {
        Init();
        var active = SceneManager.GetActiveScene();
        SceneManager.UnloadSceneAsync(active);
    }

    /// <summary>Builds the level from its layouts, clears around tunnels, opens or closes them, places throwing weapons.</summary>
    public void CreateSceneItems()
    {
        BuildLayout(itemsRequest, _sceneItemXML);
        BuildLayout(brtRequest, _brtXML);

        _arrSubways = FindObjectsOfType<Subway>();
        foreach (var s in _arrSubways) RemoveSceneItemByPositionZ(s.transform.position.Z, 10f, false);

        var save = DataManager.inst.IsAlive() ? DataManager.inst.p_userData : null;
        var level = save != null ? LevelData.GetLevel(save._curLevel.data) : null;
        ShowSubway(level != null && level._hasBRT.data != 0);

        EnsureBorn();
        CreateThrowWeapon();
        _raceCanEnd = CheckRaceCanEnd();
    }

    private static bool CheckRaceCanEnd()
    {
        var finish = FinishLine.inst;
        if (finish.IsAlive() && finish!.gameObject.activeInHierarchy) return true;
        if (FindObjectsOfType<SceneSeq>().Length > 0) return true; // an endless road
        Log.Warning("The level has no finish line and no endless road: a race on it could not end, so none will start.");
        return false;
    }

    private void BuildLayout(ResourceRequest? request, string? xmlName)
    {
        // A request takes precedence over a name. If it loaded no model, that is logged and
        // nothing is built in its place.
        if (request != null)
        {
            if (request.asset is GameObject model) Instantiate(model);
            else Log.Error($"Level layout model {request.asset?.name ?? "(none)"}: the request loaded no model; nothing built for it.");
            return;
        }
        if (!string.IsNullOrEmpty(xmlName)) LoadLevelXML(xmlName);
    }

    /// <summary>A level whose layouts have no start marker still starts at the road's start.</summary>
    private static void EnsureBorn()
    {
        // A marker that is switched off counts as missing.
        if (Born.inst.IsAlive() && Born.inst.gameObject.activeInHierarchy) return;
        Log.Warning("The level has no start marker; the motorbike starts at the road's start (0, 0, 0).");
        new GameObject("Born").AddComponent<Born>();
    }

    public void ShowSubway(bool show)
    {
        if (_arrSubways == null) return;
        foreach (var s in _arrSubways) if (s.IsAlive()) s.gameObject.SetActive(show);
    }

    public void RemoveSceneItemByPositionZ(float posZ, float rang, bool force)
    {
        foreach (var item in FindObjectsOfType<ISceneItem>())
        {
            if (!item.IsAlive()) continue;
            // Read before the call below, which may change the item. The distance test is strict:
            // with posZ 200 and a range of 10, an item at 191 is switched off and one at 190 is
            // not. FreeSpan later ignores items that are switched off.
            bool removable = item._removeable || force;
            item.RemoveByPositionZ(posZ, rang, force);
            // Taken out of the level at once, so the rest of the build no longer sees it.
            if (removable && item.gameObject.IsAlive() && MathF.Abs(posZ - item.transform.position.Z) < rang)
                item.gameObject.SetActive(false);
        }
    }

    // ---- registries ----

    public void RegistBlock(SceneItem block)
    {
        _arrBlock.Add(block);
        // The distance is set whether the block is itself a Car or only shares its object with
        // one. Without a config it is 0.
        if (block is Car car) car._carMoveDis = Config._inst?._carMoveDis.data ?? 0f;
        else if (block.GetComponent<Car>() is { } other) other._carMoveDis = Config._inst?._carMoveDis.data ?? 0f;
    }

    public void UnregistBlock(SceneItem block) => _arrBlock.Remove(block);

    public void RegistStatus(SceneItem status) => _arrStatus.Add(status);

    /// <summary>Registers a computer rider and gives it a random helmet and body.</summary>
    public void RegistBikeNPC(Racer npc)
    {
        _arrBikeNPC.Add(npc);
        var anim = npc._bikeCtrl.IsAlive() ? npc._bikeCtrl.bikeSetting?.bikeAnimation : null;
        if (!anim.IsAlive()) return;
        var skin = FindChild(anim.transform, "Skin_Mesh");
        if (skin == null || skin.GetComponent<SkinnedMeshRenderer>() is not { } smr) return;
        if (_arrMaterialNpcHelmet.Length == 0 || _arrMaterialNpcBody.Length == 0) return;
        smr.materials = new[]
        {
            _arrMaterialNpcHelmet[Engine.Random.Range(0, _arrMaterialNpcHelmet.Length)],
            _arrMaterialNpcBody[Engine.Random.Range(0, _arrMaterialNpcBody.Length)],
        };
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null. The starting transform itself is
    /// not tested.
    /// </summary>
    private static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name) return c;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Keeps the road segments sorted by z; equal z keeps registration order.</summary>
    public void RegistSceneSeq(Transform seq)
    {
        float z = seq.position.Z;
        // The strict comparison puts a new segment behind those of equal z: adding 100 to 0, 100,
        // 200 places it third. StreamRoad depends on this order, taking the first entry as the
        // rearmost segment and the last as the foremost.
        for (int i = 0; i < _arrSceneSeq.Count; i++)
        {
            if (_arrSceneSeq[i].IsAlive() && _arrSceneSeq[i].position.Z > z)
            {
                _arrSceneSeq.Insert(i, seq);
                return;
            }
        }
        _arrSceneSeq.Add(seq);
    }

    /// <summary>Sets the layer of the object and every descendant, depth first.</summary>
    public void SetLayer(GameObject obj, int layer)
    {
        obj.layer = layer;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i).gameObject, layer);
    }

    /// <summary>Explosions of one kind that may play at once (a rider ploughing through a row of barriers bursts
    /// fifteen within three seconds) before a pool grows mid-race.</summary>
    public const int ExplosionsMade = 16;

    /// <summary>
    /// Fills the pools of what a race spawns when things blow up (items and cars bursting, motorbikes
    /// exploding, the air strike with its bombs, flashes and blasts), while loading: the race reuses them.
    /// </summary>
    public void PrepareEffects()
    {
        // Each that the level's things show (the sleeping ones too: traffic waits switched off ahead), as many
        // as play at once: the road copies its stretches on ahead, so the things seen now are not all there will be.
        var wanted = new HashSet<GameObject>();
        foreach (var root in FindObjectsOfType<Transform>())
        {
            if (root.parent != null) continue;
            foreach (var item in root.gameObject.GetComponentsInChildren<SceneItem>(true))
            {
                if (item._modelExplode != null) wanted.Add(item._modelExplode);
                if (item._statusId != 0) Msg.Status(item._statusId);
            }
            foreach (var bike in root.gameObject.GetComponentsInChildren<BikeControl>(true))
                if (bike._modelExplode != null) wanted.Add(bike._modelExplode);
        }
        foreach (var template in wanted) EffectPool.Prewarm(template, ExplosionsMade);
        if (_airplane != null && _airplane.GetComponent<Airplane>() is { } plane)
        {
            EffectPool.Prewarm(_airplane, 1);
            plane.PrepareEffects();
        }
    }

    public void CreateAirplane(float speed)
    {
        if (_airplane == null) return;
        var cam = FindCameraObject();
        float z = cam != null ? cam.transform.position.Z : 0f;
        var copy = EffectPool.Spawn(_airplane, null, new Vector3(0f, 0f, z), Quaternion.Identity);
        var plane = copy.GetComponent<Airplane>();
        if (plane == null) return;
        plane._speed += speed;
        if (plane._speed < plane._minSpeed) plane._speed = plane._minSpeed;
    }

    /// <summary>A computer rider one place ahead of the player and far enough ahead holds back.</summary>
    public bool NeedSpeedDown(Racer npc)
    {
        var player = RiderLinks.player();
        if (!player.IsAlive() || !npc.IsAlive()) return false;
        float dis = Config._inst?._npcSpeedLimitDis.data ?? 0f;
        return npc._rank + 1 == player._rank && npc.transform.position.Z > player.transform.position.Z + dis;
    }

    internal GameObject? FindCameraObject()
    {
        // The tag search runs again only when the remembered camera is destroyed or switched off.
        if (_cameraObject.IsAlive() && _cameraObject.activeInHierarchy) return _cameraObject;
        _cameraObject = GameObject.FindWithTag(SceneItem.CameraTag);
        return _cameraObject;
    }

    // ---- per frame ----

    protected override void Update()
    {
        var player = RiderLinks.player();
        if (!player.IsAlive()) return;
        RankRiders(player);
        StreamRoad();
    }

    /// <summary>Orders the player and the computer riders by distance to the finish; unfinished riders take their place as rank.</summary>
    public void RankRiders(Racer player)
    {
        if (_arrDistances.Length != _arrBikeNPC.Count + 1) _arrDistances = new Racer[_arrBikeNPC.Count + 1];
        else Array.Clear(_arrDistances);
        var finish = FinishLine.inst;
        bool hasFinish = finish.IsAlive();
        float fz = hasFinish ? finish!.transform.position.Z : 0f;
        if (hasFinish) player._distanceToFinishLine = fz - player.transform.position.Z;
        _arrDistances[0] = player;
        int placed = 1;
        foreach (var npc in _arrBikeNPC)
        {
            if (!npc.IsAlive()) continue;
            if (hasFinish) npc._distanceToFinishLine = fz - npc.transform.position.Z;
            int at = placed;
            for (int i = 0; i < placed; i++)
                if (_arrDistances[i]._distanceToFinishLine >= npc._distanceToFinishLine) { at = i; break; }
            for (int i = placed; i > at; i--) _arrDistances[i] = _arrDistances[i - 1];
            _arrDistances[at] = npc;
            placed++;
        }
        for (int i = 0; i < placed; i++)
            if (!_arrDistances[i].finished) _arrDistances[i]._rank = i + 1;
    }

    /// <summary>On an endless road: drops the segment far behind the camera and copies the last one ahead.</summary>
    public void StreamRoad()
    {
        if (!_InGame || FinishLine.inst.IsAlive() || _arrSceneSeq.Count == 0) return;
        var cam = FindCameraObject();
        if (cam == null) return;
        float cz = cam.transform.position.Z;
        float len = CommonDefine.scene_seq_len;
        var first = _arrSceneSeq[0];
        // With a length of 100 and the first segment at 0, it is dropped once the camera passes
        // 110. At most one segment goes per call.
        if (!first.IsAlive() || cz > first.position.Z + len + 10f)
        {
            if (first.IsAlive()) Destroy(first.gameObject);
            _arrSceneSeq.RemoveAt(0);
        }
        if (_arrSceneSeq.Count == 0) return;
        var last = _arrSceneSeq[^1];
        // Only the destroyed entry is removed now; the next call looks at the new last one.
        if (!last.IsAlive()) { _arrSceneSeq.RemoveAt(_arrSceneSeq.Count - 1); return; }
        // With a length of 100 and the last segment at 300, the copy is made once the camera
        // passes 200, and it is placed at 400.
        if (cz > last.position.Z - len)
        {
            // The copy registers itself when it first runs, so the same segment is not copied twice meanwhile.
            if (_pendingCopyOf == last) return;
            _pendingCopyOf = last;
            Instantiate(last.gameObject, last.position + new Vector3(0f, 0f, len), last.rotation, last.parent);
        }
        else _pendingCopyOf = null;
    }

    /// <summary>
    /// The segment already copied. Once the copy is registered it becomes the last entry, so this
    /// no longer matches and the next copy can be made.
    /// </summary>
    private Transform? _pendingCopyOf;
}
