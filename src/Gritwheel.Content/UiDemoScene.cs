/*
 * Builds a demo screen entirely in code: a small 3D model on its own layer, a canvas of widgets,
 * and a second canvas for a pop-up tip. Build runs once, top to bottom, and everything that
 * happens later comes from callbacks or from the three small behaviours it attaches. A preview
 * camera renders the model into a texture, which a raw image in the bottom row displays. Labels
 * are created before the controls whose callbacks write to them, because the lambdas capture those
 * variables. DemoTurntable turns the model, DemoScrollTo moves the list after a short wait, and
 * DemoStates sends pointer events to two buttons.
 */
using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>Every widget of the UI toolkit in the game's style, in English and Chinese.</summary>
public static class UiDemoScene
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Color.Hex("#2b3a5c");
        cam.transform.position = new Vector3(0, 40, -60);

        // A small turntable drawn by a second camera into a texture that a raw image shows.
        int modelLayer = LayerMask.NameToLayer("UIModel") is var ml && ml >= 0 ? ml : 16;
        // The two cameras split the scene by one layer bit: this one draws everything except the
        // model, the preview camera draws nothing else. If the lookup gives a negative index,
        // layer 16 is used, so the masks become ~(1 << 16) and 1 << 16.
        cam.cullingMask = ~(1 << modelLayer);
        // 432 by 270 has the same 1.6 aspect as the 288 by 180 raw image below, so the picture is
        // not stretched. Change both together.
        var target = new RenderTexture(432, 270);
        var viewCam = new GameObject("Preview Camera").AddComponent<Camera>();
        viewCam.targetTexture = target;
        viewCam.cullingMask = 1 << modelLayer;
        viewCam.backgroundColor = Color.Hex("#1c2640");
        viewCam.transform.position = new Vector3(0, 2.4f, -5.2f);
        // Comes after the position is set, since the direction is worked out from where the camera
        // stands: 1.7 down over 5.2 forward, about 18 degrees below level.
        viewCam.transform.LookAt(new Vector3(0, 0.7f, 0));
        var sun = new GameObject("Light").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(45, -30, 0);
        var model = new GameObject("Model").AddComponent<MeshRenderer>();
        // Without this layer the model would show up in the main view and vanish from the preview.
        model.gameObject.layer = modelLayer;
        model.mesh = new MeshBuilder()
            .Box(new Vector3(0, 0.75f, 0), new Vector3(0.7f, 0.45f, 2.4f), Color.Hex("#e8452c"))
            .Box(new Vector3(0, 1.1f, -0.35f), new Vector3(0.55f, 0.3f, 0.9f), Color.Hex("#222831"))
            .Box(new Vector3(0, 0.4f, 1.05f), new Vector3(0.3f, 0.8f, 0.8f), Color.Hex("#15171c"))
            .Box(new Vector3(0, 0.4f, -1.05f), new Vector3(0.3f, 0.8f, 0.8f), Color.Hex("#15171c"))
            .Box(new Vector3(0, 0, 0), new Vector3(4f, 0.05f, 4f), Color.Hex("#3a4a6e"))
            .ToMesh("demo bike");
        model.gameObject.AddComponent<DemoTurntable>();

        var ui = UiStyle.Canvas("UI Demo");

        // Title bar.
        var top = ui.Panel("title", Anchor.StretchTop, new Vector2(0, -16), new Vector2(-32, 64));
        // Widgets made through tu belong to the title panel, so their anchors refer to its edges
        // and not to the canvas.
        var tu = ui.In(top);
        tu.Text("name", "Gritwheel UI", Anchor.Left, new Vector2(24, 0), new Vector2(300, 50), UiStyle.Title, bold: true);
        tu.Text("cn", "界面组件演示 · 中文与 English 混排", Anchor.Center, new Vector2(40, 0), new Vector2(520, 50), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.TextDim);
        var coins = tu.Panel("coins", Anchor.Right, new Vector2(-16, 0), new Vector2(170, 44), UiStyle.PanelLight, 22);
        ui.In(coins).Panel("icon", Anchor.Left, new Vector2(8, 0), new Vector2(30, 30), UiStyle.Gold, 15);
        // The text box is 50 narrower than the pill and shifted 18 to the right, which starts it
        // 43 from the left, clear of the icon that ends at 38.
        ui.In(coins).Text("value", "12,480", Anchor.Stretch, new Vector2(18, 0), new Vector2(-50, 0), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);

        // Left column: buttons in their states, and a slider.
        var left = ui.Panel("controls", Anchor.TopLeft, new Vector2(16, -96), new Vector2(400, 360));
        var lu = ui.In(left);
        lu.Text("h", "Buttons 按钮", Anchor.TopLeft, new Vector2(20, -12), new Vector2(360, 34), UiStyle.Body, bold: true);
        var status = lu.Text("status", "Click a button / 点击按钮", Anchor.TopLeft, new Vector2(20, -48), new Vector2(360, 26), UiStyle.Small, color: UiStyle.TextDim);
        // The button's lambda captures this local, so the count lives as long as the button and
        // starts from zero on each Build. The increment happens in the first placeholder, so both
        // languages show the same number.
        int clicks = 0;
        lu.Button("play", "Play 开始", Anchor.TopLeft, new Vector2(20, -84), new Vector2(170, 54),
            () => status.text = $"Clicked {++clicks} × / 已点击 {clicks} 次");
        // This button and the next are kept in variables because DemoStates needs them at the end
        // of Build; their null callbacks mean a click runs no action of the demo's own.
        var hover = lu.Button("garage", "Garage 车库", Anchor.TopLeft, new Vector2(210, -84), new Vector2(170, 54), null, UiStyle.Confirm);
        var pressed = lu.Button("video", "Watch 观看", Anchor.TopLeft, new Vector2(20, -150), new Vector2(170, 54), null, UiStyle.Video);
        var disabled = lu.Button("locked", "Locked 未解锁", Anchor.TopLeft, new Vector2(210, -150), new Vector2(170, 54), null, UiStyle.Neutral);
        disabled.interactable = false;
        lu.Text("states", "normal · hover · pressed · disabled", Anchor.TopLeft, new Vector2(20, -212), new Vector2(360, 24), UiStyle.Small, color: UiStyle.TextDim);

        lu.Text("sl", "Sensitivity 灵敏度", Anchor.TopLeft, new Vector2(20, -248), new Vector2(240, 30), UiStyle.Body);
        // The starting text matches the 0.5 the slider is created with. The callback formats a
        // fraction as a whole percentage, so 0.65 reads "65%".
        var slVal = lu.Text("slv", "50%", Anchor.TopRight, new Vector2(-20, -248), new Vector2(100, 30), UiStyle.Body, TextAnchor.MiddleRight, UiStyle.Gold, bold: true);
        var slider = lu.Slider("slider", Anchor.StretchTop, new Vector2(0, -290), new Vector2(-40, 36), 0.5f, v => slVal.text = $"{v * 100:0}%");
        slider.value = 0.65f;

        // Middle column: bars and gauges.
        var mid = ui.Panel("gauges", Anchor.Top, new Vector2(0, -96), new Vector2(420, 360));
        var mu = ui.In(mid);
        mu.Text("h", "Bars and gauges 进度条", Anchor.TopLeft, new Vector2(20, -12), new Vector2(380, 34), UiStyle.Body, bold: true);
        mu.Text("hp", "HP 生命", Anchor.TopLeft, new Vector2(20, -56), new Vector2(120, 28), UiStyle.Small);
        mu.Bar("hpbar", Anchor.TopLeft, new Vector2(140, -58), new Vector2(260, 24), 0.72f, UiStyle.Health);
        mu.Text("dist", "Distance 距离", Anchor.TopLeft, new Vector2(20, -96), new Vector2(120, 28), UiStyle.Small);
        mu.Bar("distbar", Anchor.TopLeft, new Vector2(140, -98), new Vector2(260, 24), 0.38f, UiStyle.Gold);
        // Nitro cells: two full, one part-filled, one empty.
        var cells = mu.Group<HorizontalLayoutGroup>("nitro", Anchor.TopLeft, new Vector2(140, -138), new Vector2(260, 30), 8);
        // The layout group sizes the cells, so the four share the row equally and the 60 by 30
        // passed to Bar below does not decide their final size.
        cells.childControlWidth = cells.childForceExpandWidth = true;
        cells.childControlHeight = cells.childForceExpandHeight = true;
        mu.Text("n2o", "Nitro 氮气", Anchor.TopLeft, new Vector2(20, -138), new Vector2(120, 30), UiStyle.Small);
        foreach (var f in new[] { 1f, 1f, 0.45f, 0f })
        {
            var cell = ui.In(cells).Bar("cell", Anchor.Center, Vector2.Zero, new Vector2(60, 30), f, UiStyle.Boost);
            // Bar returns the inner fill, so the frame around it is reached through the parent.
            // The frame gets the larger radius, 6 against 4, to keep the two curves roughly
            // parallel.
            cell.transform.parent!.GetComponent<Image>()!.cornerRadius = 6;
            cell.cornerRadius = 4;
        }
        mu.Ring("ring", Anchor.BottomLeft, new Vector2(24, 24), 150, 0.65f, UiStyle.Danger, 14);
        // Same anchor, offset and 150 square as the ring, which puts the digit in its middle; move
        // the two together.
        var count = mu.Number("count", "7", Anchor.BottomLeft, new Vector2(24, 24), new Vector2(150, 150));
        count.color = UiStyle.Text;
        mu.Bar("vbar", Anchor.BottomLeft, new Vector2(196, 24), new Vector2(26, 150), 0.6f, UiStyle.Gem, method: FillMethod.Vertical);
        mu.Number("speed", "186", Anchor.BottomRight, new Vector2(-20, 70), new Vector2(170, 70), TextAnchor.MiddleRight, UiStyle.Gold);
        mu.Text("kmh", "km/h 公里每小时", Anchor.BottomRight, new Vector2(-20, 36), new Vector2(170, 30), UiStyle.Small, TextAnchor.MiddleRight, UiStyle.TextDim);

        // Right column: a scrolled list.
        var (scroll, content) = ui.ScrollList("tasks", Anchor.TopRight, new Vector2(-16, -96), new Vector2(400, 360));
        var titles = new[] { ("Win a race", "赢得一场比赛"), ("Collect 500 coins", "收集500金币"), ("Knock out 3 riders", "击倒3名车手"),
            ("Hit 5 speed boards", "撞击5个加速板"), ("Ride 10 km", "骑行10公里"), ("Smash 8 boxes", "击碎8个箱子") };
        // Twelve rows of 62 need at least 744 units against a view of 360, so there is something
        // to scroll. The six titles repeat through the modulo: row index 6 shows "7. Win a race".
        for (int i = 0; i < 12; i++)
        {
            var (en, cn) = titles[i % titles.Length];
            // Each row is given no offset and no width of its own, so it relies on the list's
            // content to place and widen it; only the height of 62 is set here.
            var row = ui.In(content).Panel($"row{i}", Anchor.Center, Vector2.Zero, new Vector2(0, 62), i % 2 == 0 ? UiStyle.PanelLight : new Color(0.12f, 0.15f, 0.24f, 0.9f), 10);
            var ru = ui.In(row);
            ru.Text("t", $"{i + 1}. {en}", Anchor.TopLeft, new Vector2(14, -6), new Vector2(250, 26), UiStyle.Small, bold: true);
            ru.Text("c", cn, Anchor.BottomLeft, new Vector2(14, 6), new Vector2(250, 24), UiStyle.Small, color: UiStyle.TextDim);
            // Indices 0, 3, 6 and 9 get the English label with the confirm colour, the others the
            // Chinese label with the video colour.
            ru.Button("go", i % 3 == 0 ? "Claim" : "领取", Anchor.Right, new Vector2(-10, 0), new Vector2(86, 40), null, i % 3 == 0 ? UiStyle.Confirm : UiStyle.Video, UiStyle.Small);
        }
        scroll.gameObject.AddComponent<DemoScrollTo>().scroll = scroll;

        // Bottom row: input field, pictures, a wrapped paragraph, a grid.
        var bottom = ui.Panel("bottom", Anchor.StretchBottom, new Vector2(0, 16), new Vector2(-32, 232));
        var bu = ui.In(bottom);
        bu.Text("h", "Name 名字", Anchor.TopLeft, new Vector2(20, -12), new Vector2(300, 30), UiStyle.Body, bold: true);
        var echo = bu.Text("echo", "", Anchor.TopLeft, new Vector2(20, -100), new Vector2(300, 28), UiStyle.Small, color: UiStyle.TextDim);
        var input = bu.Input("input", "Type your name 输入名字", Anchor.TopLeft, new Vector2(20, -48), new Vector2(300, 46), s => echo.text = $"Saved: {s}", 16);
        input.text = "Rider 车手";
        var para = bu.Text("para", "Wrapped text flows inside its box and breaks between words. 中文文字在任意两个汉字之间换行，混排也能正确对齐。",
            Anchor.BottomLeft, new Vector2(20, 14), new Vector2(300, 80), UiStyle.Small, TextAnchor.UpperLeft);
        para.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.35f);

        var sprite = Sprite.Whole(MakeBadge(96));
        bu.Image("badge", sprite, Anchor.Left, new Vector2(350, 0), new Vector2(140, 140));
        var flipped = bu.Image("badge flipped", sprite, Anchor.Left, new Vector2(510, 0), new Vector2(140, 140));
        flipped.rectTransform.localScale = new Vector3(-1, 1, 1);
        // A scale of -1 mirrors the image about its left-hand pivot, so it would extend leftwards
        // from there. Moving the pivot to 510 + 140 = 650 brings the picture back over the span
        // 510 to 650.
        flipped.rectTransform.anchoredPosition = new Vector2(650, 0);
        bu.Text("sp", "sprite · mirrored 镜像", Anchor.BottomLeft, new Vector2(350, 8), new Vector2(300, 24), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim);

        // The offset of 290 leaves a gap of 20 beside the icon grid, which takes up the 270 units
        // nearest the right edge.
        bu.Raw("preview", target, Anchor.Right, new Vector2(-290, 10), new Vector2(288, 180));
        bu.Text("rt", "render texture 渲染纹理", Anchor.BottomRight, new Vector2(-290, 8), new Vector2(288, 24), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim);

        // Four columns of 56 with three gaps of 8 make 248, which fits the width of 250. The
        // twelve colours below fill three rows.
        var grid = bu.Grid("icons", Anchor.Right, new Vector2(-20, 0), new Vector2(250, 180), new Vector2(56, 56), new Vector2(8, 8), 4);
        var iconColors = new[] { UiStyle.Gold, UiStyle.Gem, UiStyle.Boost, UiStyle.Danger, UiStyle.Health, UiStyle.Video, UiStyle.Primary, UiStyle.Neutral, UiStyle.Confirm, UiStyle.Gold, UiStyle.Gem, UiStyle.Danger };
        for (int i = 0; i < iconColors.Length; i++)
        {
            var icon = ui.In(grid).Panel($"icon{i}", Anchor.Center, Vector2.Zero, new Vector2(56, 56), UiStyle.PanelLight, 10);
            // A radius of 15 on a 30 square gives a circle, and 4 gives a rounded square, so the
            // shapes alternate.
            ui.In(icon).Panel("dot", Anchor.Center, Vector2.Zero, new Vector2(30, 30), iconColors[i], i % 2 == 0 ? 15 : 4).raycastTarget = false;
        }

        // A pop-up tip on a canvas above the rest.
        var tips = UiStyle.Canvas("Tips", 10);
        var tip = tips.Panel("tip", Anchor.Bottom, new Vector2(0, 236), new Vector2(420, 56), new Color(0, 0, 0, 0.72f), 28);
        // The tip spans 236 to 292 from the bottom while the panel under it reaches 248, so its
        // background must not catch the pointer where they overlap.
        tip.raycastTarget = false;
        tips.In(tip).Text("text", "Tip: new record! 提示：新纪录！", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true)
            .gameObject.AddComponent<Shadow>();
        var g = tip.gameObject.AddComponent<CanvasGroup>();
        // Group alpha multiplies that of its contents, so the 0.72 background ends up at about
        // 0.68.
        g.alpha = 0.95f;

        // Show the hover and press tints in a still picture.
        var show = hover.gameObject.AddComponent<DemoStates>();
        // Both fields have to be set before Start runs, because DemoStates reads them just once
        // and skips a null one.
        show.hover = hover;
        show.pressed = pressed;
    }

    /// <summary>A round badge with a star-like ring, drawn pixel by pixel.</summary>
    private static Texture2D MakeBadge(int n)
    {
        var t = new Texture2D(n, n) { name = "badge" };
        // The centre falls at (n - 1) / 2, which is 47.5 for 96 pixels, so the picture is
        // symmetrical about the pixel grid.
        var c = new Vector2(n / 2f - 0.5f, n / 2f - 0.5f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var d = new Vector2(x, y) - c;
                float r = d.Length() / (n / 2f);
                float ang = MathF.Atan2(d.Y, d.X);
                // The rim swings between 0.78 and 0.94 of the half-width, giving eight lobes that
                // stay inside the texture. A whole multiple of the angle keeps the curve unbroken
                // where Atan2 jumps from pi to -pi.
                float edge = 0.86f + 0.08f * MathF.Cos(ang * 8);
                Color col;
                if (r > edge) col = Color.clear;
                else if (r > edge - 0.1f) col = Color.Hex("#ffd34d");
                else col = Color.Lerp(Color.Hex("#ff7a2f"), Color.Hex("#d8282f"), (float)y / n);
                // The white ring and the arrow are tested after the base colour so that they paint
                // over it. Both lie within the gradient area, which reaches at least 0.68.
                if (r < 0.3f && r > 0.18f) col = Color.white;
                // An arrow pointing right shows which way the picture faces.
                if (d.X > n * 0.12f && d.X < n * 0.34f && MathF.Abs(d.Y) < (n * 0.34f - d.X) * 0.7f) col = Color.white;
                // For 96 pixels the arrow runs from about 11.5 to 32.6 right of centre, and its
                // half-height shrinks from about 14.8 to zero at the tip.
                t.SetPixel(x, y, col);
            }
        t.Apply();
        return t;
    }
}

internal sealed class DemoTurntable : Behaviour
{
    /// <summary>
    /// Scaling by the frame time makes the speed independent of frame rate: 45 degrees a second,
    /// one turn in eight seconds.
    /// </summary>
    protected override void Update() => transform.Rotate(0, 45 * Time.deltaTime, 0);
}

/// <summary>Scrolls the demo list halfway once the layout has run.</summary>
internal sealed class DemoScrollTo : Behaviour
{
    public ScrollRect? scroll;
    private int _frames;

    protected override void Update()
    {
        // The counter rises even while scroll is null, and only the second update acts, so scroll
        // must be set by then. Later frames leave the list alone, so the user's own scrolling is
        // not overridden.
        if (++_frames != 2 || scroll == null) return;
        scroll.verticalNormalizedPosition = 0.5f;
    }
}

/// <summary>Puts two demo buttons in their hover and pressed looks for a still picture; the real pointer changes them as usual.</summary>
internal sealed class DemoStates : Behaviour
{
    public Button? hover, pressed;

    protected override void Start()
    {
        var e = EventSystem.current.pointer;
        hover?.OnPointerEnter(e);
        pressed?.OnPointerEnter(e);
        // The press follows an enter on the same button, the order a real pointer would produce.
        // No release is sent, so the button keeps its pressed look.
        pressed?.OnPointerDown(e);
    }
}
