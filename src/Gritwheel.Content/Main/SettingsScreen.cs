/*
 * Builds the settings dialog, the floating tip templates and the command input in code, and stores
 * the parts that change at run time in fields of game, game.settings or control. BuildSettings
 * lays out a column of switches and a column of sliders through small row helpers, which return
 * the objects it stores. Handlers are bound while the controls are made, so game.settings must
 * exist before BuildSettings runs. The screen, the tips and the input are left inactive, to be
 * shown by other code.
 */
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Screens;

namespace Gritwheel.Content;

public static partial class MainContent
{
    private static void BuildSettings(UiBuilder ui, uiGameLayer game)
    {
        var screen = ui.Panel("SettingUI", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.45f), 0);
        game._settingUI = screen.gameObject;
        var dialog = ui.In(screen).Panel("dialog", Anchor.Center, Vector2.Zero, new Vector2(820, 560), UiStyle.Panel);
        // Slide has to come first: the next line relies on finding a UIShowHide on the dialog, and
        // nothing else in this method adds one.
        Slide(dialog.gameObject, 0.2f, 0f);
        dialog.GetComponent<UIShowHide>()!._from = _eFromDirction.Bottom;
        var d = ui.In(dialog);

        Label(d.Text("title", "", Anchor.Top, new Vector2(0, -22), new Vector2(600, 50), UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.Text, bold: true), T.Settings);
        var close = d.Button(ButtonName.Close, "", Anchor.TopRight, new Vector2(-16, -16), new Vector2(52, 52), game.settings.OnClickSettingClose, UiStyle.Danger);
        DrawCross(ui.In(close));

        // Left column: switches.
        var left = d.Rect("switches", Anchor.TopLeft, new Vector2(36, -92), new Vector2(360, 340));
        var l = ui.In(left);
        game.settings._imgSettingSound = Switch(l, "sound", T.Sound, 0, game.settings.OnClickSettingSound);
        game.settings._imgSettingMusic = Switch(l, "music", T.Music, 1, game.settings.OnClickSettingMusic);
        game.settings._imgSettingGraphic = Switch(l, "graphic", T.Graphics, 2, game.settings.OnClickSettingGraphic);
        game.settings._imgSettingFullscreen = Switch(l, "fullscreen", T.Fullscreen, 3, game.settings.OnClickSettingFullscreen);
        // The four switches sit at 0, -68, -136 and -204. This fifth row would be at -272, and 8
        // more puts it at -280.
        Label(l.Text("languageLabel", "", Anchor.TopLeft, new Vector2(0, -4 * 68 - 8), new Vector2(150, 48), UiStyle.Body), T.Language);
        // Index 0 is English and index 1 is Chinese. The entries are the highlights, not the
        // buttons, and only their order tells them apart.
        game.settings._imgSettingLanguage = new[]
        {
            LanguageButton(l, "en", "English", new Vector2(150, -4 * 68 - 8), game.settings.OnClickSettingEnglish),
            LanguageButton(l, "zh", "中文", new Vector2(262, -4 * 68 - 8), game.settings.OnClickSettingChinese),
        };

        // Right column: sliders.
        var right = d.Rect("sliders", Anchor.TopRight, new Vector2(-36, -92), new Vector2(360, 340));
        var r = ui.In(right);
        game.settings._settingSensitivity = SliderRow(r, "sensitivity", T.Sensitivity, 0, UiStyle.Gold, s => game.settings.OnSensitivityChange(s));
        game.settings._settingMusicVolume = SliderRow(r, "musicVolume", T.MusicVolume, 1, UiStyle.Gem, s => game.settings.OnMusicVolumeChange(s));
        game.settings._settingSoundVolume = SliderRow(r, "soundVolume", T.SoundVolume, 2, UiStyle.Boost, s => game.settings.OnSoundVolumeChange(s));
        // Under the sliders, clear of the low-graphics tip: the best run's ghost on the road.
        game.settings._imgSettingGhosts = SwitchAt(r, "ghosts", T.Ghosts, -3 * SliderSpacing - 14, game.settings.OnClickSettingGhosts);

        var low = Label(d.Text("txtSettingLowTip", "", Anchor.Bottom, new Vector2(0, 104), new Vector2(740, 40), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.Video), T.LowTip);
        low.gameObject.SetActive(false);
        game.settings._txtSettingLowTip = low.gameObject;

        d.Text("version", "v" + BuildInfo.Version, Anchor.BottomRight, new Vector2(-22, 14), new Vector2(200, 26), UiStyle.Small,
            TextAnchor.MiddleRight, UiStyle.TextDim);
        // The button is made with an empty caption; its own label child is then tied to a text id,
        // as the other captions are.
        var cont = d.Button(ButtonName.Continue, "", Anchor.Bottom, new Vector2(0, 28), new Vector2(280, 64), game.settings.OnClickSettingContinue, UiStyle.Confirm, 26);
        Label(cont.transform.Find("label")!.GetComponent<Text>()!, T.Continue);
        screen.gameObject.SetActive(false);
    }

    /// <summary>A labelled on/off switch; returns its pictures: index 0 off, index 1 on.</summary>
    private static GameObject?[] Switch(UiBuilder ui, string name, uint label, int row, Action onClick) =>
        SwitchAt(ui, name, label, -row * 68, onClick);

    /// <summary>
    /// Builds both pictures of the switch inside one button and leaves both active, so the code
    /// that receives the pair has to show one and hide the other. The order of the returned array
    /// must stay off, then on.
    /// </summary>
    private static GameObject?[] SwitchAt(UiBuilder ui, string name, uint label, float y, Action onClick)
    {
        Label(ui.Text(name + "Label", "", Anchor.TopLeft, new Vector2(0, y), new Vector2(220, 52), UiStyle.Body), label);
        var b = ui.Button(name, "", Anchor.TopRight, new Vector2(0, y), new Vector2(128, 52), onClick, Color.white);
        // A faint rim that lights up under the pointer, so the switch shows hover and press like any button.
        var rim = b.GetComponent<Image>()!;
        rim.color = new Color(1, 1, 1, 0.22f);
        rim.ringThickness = 3;
        // The button's own label is not needed, since each picture carries its own text.
        b.transform.Find("label")!.GetComponent<Text>()!.gameObject.SetActive(false);
        var bu = ui.In(b);
        // Stretched but 6 smaller than the 128 by 52 button, so 122 by 46: a margin of 3 on each
        // side leaves the 3-wide rim visible, and the radius of 23 is half the height, which
        // rounds the ends fully.
        var off = bu.Panel("off", Anchor.Stretch, Vector2.Zero, new Vector2(-6, -6), UiStyle.Neutral, 23);
        off.raycastTarget = false;
        // The pictures and knobs ignore the pointer so that the button beneath them gets the
        // click. Off has its knob on the left and on has it on the right, with the text shifted
        // the other way.
        bu.In(off).Panel("knob", Anchor.Left, new Vector2(6, 0), new Vector2(40, 40), new Color(0.8f, 0.83f, 0.9f, 1), 20).raycastTarget = false;
        Label(bu.In(off).Text("t", "", Anchor.Stretch, new Vector2(20, 0), new Vector2(-50, 0), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim, bold: true), T.Off);
        var on = bu.Panel("on", Anchor.Stretch, Vector2.Zero, new Vector2(-6, -6), UiStyle.Confirm, 23);
        on.raycastTarget = false;
        bu.In(on).Panel("knob", Anchor.Right, new Vector2(-6, 0), new Vector2(40, 40), Color.white, 20).raycastTarget = false;
        Label(bu.In(on).Text("t", "", Anchor.Stretch, new Vector2(-20, 0), new Vector2(-50, 0), UiStyle.Small, TextAnchor.MiddleCenter, Color.white, bold: true), T.On);
        return new GameObject?[] { off.gameObject, on.gameObject };
    }

    private static GameObject LanguageButton(UiBuilder ui, string name, string text, Vector2 pos, Action onClick)
    {
        var b = ui.Button(name, text, Anchor.TopLeft, pos, new Vector2(100, 48), onClick, UiStyle.PanelLight, UiStyle.Body);
        // The language in use is filled in the accent colour under its label.
        var sel = ui.In(b).Panel("selected", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Primary, ui.theme.buttonRadius);
        sel.raycastTarget = false;
        // The highlight is created after the button's label and would cover it, so it is moved to
        // the back.
        sel.transform.SetAsFirstSibling();
        return sel.gameObject;
    }

    /// <summary>
    /// Row pitch of the sliders: a row's slider starts 44 below its label and is 40 high, which
    /// fills the 84 exactly. Rows 0 to 2 start at 0, -84 and -168, and the ghost switch follows at
    /// -266.
    /// </summary>
    private const float SliderSpacing = 84;

    private static Slider SliderRow(UiBuilder ui, string name, uint label, int row, Color fill, Action<Slider> changed)
    {
        float y = -row * SliderSpacing;
        Label(ui.Text(name + "Label", "", Anchor.TopLeft, new Vector2(0, y), new Vector2(360, 36), UiStyle.Body), label);
        // Declared before the call because the lambda needs the variable. It is read when a change
        // arrives, by which time it holds the finished slider.
        Slider? slider = null;
        slider = ui.Slider(name, Anchor.StretchTop, new Vector2(0, y - 44), new Vector2(0, 40), 0.5f, _ => changed(slider!), fill);
        return slider;
    }

    /// <summary>
    /// Turns the builder's button into a cross: its label is hidden, and two 6 by 28 bars are laid
    /// over each other at 45 and -45 degrees. The parent must have a child named "label" with a
    /// Text.
    /// </summary>
    private static void DrawCross(UiBuilder ui)
    {
        ui.parent.transform.Find("label")!.GetComponent<Text>()!.gameObject.SetActive(false);
        foreach (float a in new[] { 45f, -45f })
        {
            var bar = ui.Panel("x" + a, Anchor.Center, Vector2.Zero, new Vector2(6, 28), Color.white, 3);
            bar.rectTransform.localEulerAngles = new Vector3(0, 0, a);
            bar.raycastTarget = false;
        }
    }

    // ---- pop-ups and the command line ----

    private static void BuildPopTemplates(UiBuilder ui, uiControl control)
    {
        control._coinIcon = Icons.Coin;
        control._gemIcon = Icons.Gem;

        var pop = ui.Panel("PopTip", Anchor.Center, new Vector2(0, -20), new Vector2(220, 58), new Color(0.02f, 0.03f, 0.07f, 0.7f), 29);
        pop.raycastTarget = false;
        var p = ui.In(pop);
        // The icon starts without a picture; control was given the coin and gem sprites above.
        p.Image("icon", null, Anchor.Left, new Vector2(10, 0), new Vector2(40, 40));
        var txt = p.Text("text", "", Anchor.Stretch, new Vector2(26, 0), new Vector2(-70, 0), 30, TextAnchor.MiddleCenter, Color.white, bold: true);
        txt.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.6f);
        Rise(pop.gameObject, pop);
        FadeText(txt);
        // Switched off in the same call that builds it, so that the motion and the
        // self-destruction do not run down on the template.
        pop.gameObject.SetActive(false);
        control._popTxtTemplate = pop.gameObject;

        var only = ui.Panel("PopOnlyTxt", Anchor.Center, new Vector2(0, -90), new Vector2(560, 58), new Color(0.02f, 0.03f, 0.07f, 0.75f), 29);
        only.raycastTarget = false;
        var o = ui.In(only).Text("text", "", Anchor.Stretch, Vector2.Zero, new Vector2(-30, 0), UiStyle.Body, TextAnchor.MiddleCenter, Color.white, bold: true);
        o.horizontalOverflow = HorizontalWrapMode.Wrap;
        Rise(only.gameObject, only);
        FadeText(o);
        only.gameObject.SetActive(false);
        control._popOnlyTxtTemplate = only.gameObject;
    }

    /// <summary>A tip floats up, fades out and goes.</summary>
    private static void Rise(GameObject go, Image back)
    {
        var move = go.AddComponent<AutoMove>();
        var start = ((RectTransform)go.transform).anchoredPosition;
        // Quick enough that tips 0.3 s apart do not cover each other on the way up.
        move._target = new Vector3(start.X, start.Y + 150, 0);
        // 150 units in 0.75 s is 200 a second at an even pace, so a tip has risen 60 after 0.3 s,
        // just over its height of 58.
        move._time = 0.75f;
        var fade = go.AddComponent<AutoColor>();
        fade._image = back;
        // Same colour with zero alpha, so the panel fades without changing its tint.
        fade._target = back.color.WithAlpha(0);
        fade._delay = 1.0f;
        fade._time = 0.4f;
        // The fade waits 1.0 s and lasts 0.4 s, so the object goes just as it ends. Change the
        // three times together.
        go.AddComponent<AutoDestroy>()._time = 1.4f;
    }

    /// <summary>
    /// Uses the same delay and length as the fade in Rise, so text and panel vanish together. The
    /// target is transparent white, which suits the white text of both tips.
    /// </summary>
    private static void FadeText(Text t)
    {
        var fade = t.gameObject.AddComponent<AutoColor>();
        fade._text = t;
        fade._target = new Color(1, 1, 1, 0);
        fade._delay = 1.0f;
        fade._time = 0.4f;
    }

    private static void BuildCommandLine(UiBuilder ui, uiControl control)
    {
        var input = ui.Input("inputCMD", "ADDCOIN 100 · ADDGEM 10 · GOTOLEV 5 · CALLBACK", Anchor.BottomLeft, new Vector2(16, 16), new Vector2(560, 50));
        // The submitted text is not passed on; OnCMD is called without arguments, and control
        // holds the input field itself.
        input.onSubmit.AddListener(_ => control.OnCMD());
        input.gameObject.SetActive(false);
        control._inputCMD = input;
    }
}
