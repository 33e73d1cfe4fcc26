using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Screens;

/// <summary>
/// One screen of the game layer. Each screen is a component on the layer's own object, so the named messages,
/// video results and delayed calls sent to the layer reach the screen that handles them; what screens share (the
/// stack, switching, the coin bar) is reached through <see cref="layer"/>. Also the small helpers the screens
/// share: the save, clicks, videos, showing and filling widgets, text formats, paying and levelling, and placing
/// display models.
/// </summary>
public abstract class GameScreen : Behaviour
{
    private uiGameLayer? _layer;

    /// <summary>The game layer: the stack, the shared screens' switching and the way to the other screens.</summary>
    protected uiGameLayer layer => _layer ??= GetComponent<uiGameLayer>()!;

    /// <summary>
    /// A loading run starts (every screen already hidden): what the screen kept of the race it leaves goes.
    /// <paramref name="restart"/>: the run reloads the level for a restart of the same race.
    /// </summary>
    internal virtual void OnLoading(bool restart) { }

    // ---- small helpers shared by the screens ----

    /// <summary>Asks for a rewarded video whose result comes back to <paramref name="handler"/> on this object.</summary>
    protected void MetaVideo(string handler, string analytics)
    {
        var ads = AdsManager.inst;
        if (ads.IsAlive()) ads!.ShowVideo(gameObject, handler, analytics);
        else Log.Warning($"{handler}: there is no advert bridge; no video.");
    }

    /// <summary>The player's save; null before it loads.</summary>
    internal static UserData? Save => DataManager.inst.IsAlive() ? DataManager.inst!.p_userData : null;

    protected static void Click()
    {
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlayClickSound();
    }

    /// <summary>Whether a screen or widget is showing (active itself; its parents are not asked).</summary>
    internal static bool Visible(GameObject? go) => go.IsAlive() && go!.activeSelf;

    protected static void MetaShow(Component? c, bool on) => MetaShow(c.IsAlive() ? c!.gameObject : null, on);

    protected static void MetaShow(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.activeSelf != on) go.SetActive(on);
    }

    protected static void MetaText(Text? t, string s)
    {
        if (t.IsAlive() && t!.text != s) t.text = s;
    }

    protected static void MetaFill(Image? img, float f)
    {
        if (img.IsAlive()) img!.fillAmount = float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
    }

    /// <summary>The text of child <paramref name="path"/> (a label under a button or panel).</summary>
    protected static void MetaChildText(Component? parent, string path, string s)
    {
        if (!parent.IsAlive()) return;
        if (parent!.transform.Find(path)?.GetComponent<Text>() is { } t) MetaText(t, s);
    }

    protected static void MetaChildShow(Component? parent, string path, bool on)
    {
        if (!parent.IsAlive()) return;
        if (parent!.transform.Find(path) is { } c) MetaShow(c.gameObject, on);
    }

    protected static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    protected static string Format(uint textId, params object[] args)
    {
        var f = GameText.GetData(textId);
        try { return string.Format(CultureInfo.InvariantCulture, f, args); }
        catch (FormatException)
        {
            Log.Warning($"Text {textId} is not a usable format: {f}");
            return f;
        }
    }

    protected static string QualityText(_eMotoQuality q) => GameText.GetData(30 + (uint)q);

    protected static void Destroy(ref GameObject? go)
    {
        if (go.IsAlive()) Destroy(go!);
        go = null;
    }

    protected static void SetLayerDeep(GameObject go, int layer)
    {
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerDeep(t.GetChild(i).gameObject, layer);
    }

    protected static int LayerOf(string name)
    {
        int l = LayerMask.NameToLayer(name);
        return l >= 0 ? l : 0;
    }

    /// <summary>Saved level of an owned item, 0 when not owned.</summary>
    protected static int OwnedLevel(Dictionary<uint, RandomData._INT> map, uint id) => map.TryGetValue(id, out var l) ? l.data : 0;

    /// <summary>The level an owned row upgrades from, or 0 when it is not owned or already at the top.</summary>
    protected static int UpgradeFrom(Dictionary<uint, RandomData._INT> levels, uint id, int upgradeTimes)
    {
        int level = OwnedLevel(levels, id);
        return level > 0 && level <= upgradeTimes ? level : 0;
    }

    /// <summary>Takes the coins for a purchase; false (and nothing taken) when the player has too few.</summary>
    protected static bool PayCoins(UserData save, int price)
    {
        if (save._coin.data < price) return false;
        save._coin.data -= price;
        return true;
    }

    /// <summary>One level up from <paramref name="level"/>, written to the save at once.</summary>
    protected static void RaiseLevel(UserData save, Dictionary<uint, RandomData._INT> levels, uint id, int level)
    {
        levels[id] = level + 1;
        save.Save();
    }

    /// <summary>Copies a model resource under a holder on a layer, moved so that its marker child sits at the holder.</summary>
    protected static GameObject? PlaceModel(string path, Transform? holder, string layer, string marker)
    {
        if (!holder.IsAlive()) return null;
        if (DataManager.LoadResource(path) is not GameObject prefab)
        {
            Log.Warning($"Display model {path} is not among the resources; nothing is shown.");
            return null;
        }
        var go = Instantiate(prefab, holder!);
        SetLayerDeep(go, LayerOf(layer));
        var t = go.transform;
        if (t.Find(marker) is { } m)
        {
            t.localPosition = -m.localPosition;
            t.localEulerAngles = -m.localEulerAngles;
            t.localScale = m.localScale;
        }
        else FitToHolder(t, holder!);
        return go;
    }

    /// <summary>Size of a display model without a marker: its longest side once fitted.</summary>
    public const float DisplayFit = 1.1f;

    /// <summary>
    /// A model without a marker child: tilted so a long weapon shows its length, scaled so its longest side is
    /// <see cref="DisplayFit"/>, and moved so the middle of its drawn shape sits on the holder.
    /// </summary>
    private static void FitToHolder(Transform t, Transform holder)
    {
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -50f * MathF.PI / 180f);
        t.localScale = Vector3.One;
        var renderers = t.GetComponentsInChildren<Renderer>(true);
        if (renderers.Length == 0) return;
        var b = renderers[0].bounds;
        for (int i = 1; i < renderers.Length; i++) b.Encapsulate(renderers[i].bounds);
        float longest = MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z));
        float k = longest > 1e-4f ? DisplayFit / longest : 1f;
        t.localScale = new Vector3(k, k, k);
        // The middle moves with the scale about the holder.
        var offset = (b.center - holder.position) * k;
        t.position -= offset;
    }

    /// <summary>A motorbike standing still for a picture: no rider animation, physics, sound or gear flames.</summary>
    protected static void StillMoto(GameObject go, bool hideRider = true)
    {
        var bike = go.GetComponent<BikeControl>();
        if (!bike.IsAlive()) return;
        bike!.bForUI = true;
        bike._enableBikeSounds = false;
        if (hideRider && bike.bikeSetting.bikeAnimation.IsAlive()) bike.bikeSetting.bikeAnimation!.gameObject.SetActive(false);
        // No body at all: a picture follows its holder as the holder turns, which a simulated body would not.
        if (bike.myRigidbody.IsAlive()) bike.myRigidbody!.isKinematic = true;
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>(true)) DestroyImmediate(rb);
        bike.myRigidbody = null;
        bike.enabled = false;
        StillShiftParticles(bike);
    }

    private static void StillShiftParticles(BikeControl bike)
    {
        foreach (var p in bike.bikeParticles.shiftParticle)
            if (p.IsAlive()) p.gameObject.SetActive(false);
    }

    // ---- and by the race screens ----

    private static string[]? _numbers;

    /// <summary>Decimal text of small counts without a new string every frame.</summary>
    internal static string NumText(int n)
    {
        _numbers ??= BuildNumbers();
        return (uint)n < (uint)_numbers.Length ? _numbers[n] : n.ToString(CultureInfo.InvariantCulture);
    }

    private static string[] BuildNumbers()
    {
        var a = new string[1000];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>An analytics event; none while offline (no server address), where it could only fail.</summary>
    protected static void Analytics(string key, string val)
    {
        var a = Analysis.inst;
        var net = Network.inst;
        if (a.IsAlive() && net.IsAlive() && net!._strBaseUrl.Length > 0) a!.SendEvent(key, val);
    }

    internal static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.activeSelf != on) go.SetActive(on);
    }

    protected static void SetText(Text? t, string s)
    {
        if (t.IsAlive() && t!.text != s) t.text = s;
    }

    protected static void SetFill(Image? img, float f)
    {
        if (img.IsAlive()) img!.fillAmount = f;
    }
}
