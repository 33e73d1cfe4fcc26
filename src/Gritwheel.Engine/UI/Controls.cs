/*
 * Holds the interactive widgets of the UI: a shared base that keeps hover and press flags and
 * turns them into a tint, and a button, a slider and a text box built on it. The event system
 * drives them through the pointer, drag and select handlers, and handlers that change a flag
 * repaint the target graphic through ApplyState. The tint is also recomputed every LateUpdate,
 * because a canvas group higher up can change without telling the control. The slider and the text
 * box funnel changes through one private setter or typing routine, which stores the value, redraws
 * and then notifies, with silent variants for code that must not trigger listeners. Text focus is
 * shared between the text box's own flag and the event system's selected object, and the two are
 * kept in step from both sides.
 */
namespace Gritwheel.Engine;

/// <summary>Tints of a control in its states (multiplied with the target graphic's own colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier;

    /// <summary>
    /// Builds a new value on each read, so changing one control's colours leaves the others alone.
    /// Start from this rather than default(ColorBlock), whose multiplier would be 0.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f, 1f),
        pressedColor = new Color(0.74f, 0.74f, 0.74f, 1f),
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.55f),
        colorMultiplier = 1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
public enum Transition { None, ColorTint }

/// <summary>Base of controls: interactable or not, and a tint on hover, press and when disabled.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// The control's own switch only. Whether it can really be used also depends on the canvas
    /// groups above, so ask IsInteractable().
    /// </summary>
    [SerializeField] private bool _interactable = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>
    /// Raw pointer facts, recorded even while the control is not interactable;
    /// currentSelectionState decides whether they show. A control that becomes usable again under a
    /// held pointer therefore goes straight to Pressed.
    /// </summary>
    protected bool _hovered, _pressed;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyState(); }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// The rectTransform property casts without a check, so the object must have a RectTransform
    /// from the moment the control is attached.
    /// </summary>
    internal override void OnAttached()
    {
        base.OnAttached();
        UiSupport.EnsureRect(gameObject);
    }

    /// <summary>Usable now: interactable, enabled, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && UiSystem.GroupsAllowInteraction(transform);

    /// <summary>
    /// The order of the tests is the priority: disabled beats pressed, pressed beats hovered.
    /// Releasing the pointer while it is still over the control thus falls back from Pressed to
    /// Highlighted.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : _hovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>
    /// Falls back to a graphic on the same object, and only when none was assigned beforehand.
    /// </summary>
    protected override void Awake() { targetGraphic ??= GetComponent<Graphic>(); }
    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // Event dispatch skips disabled components, so the matching release or exit would not
        // arrive. Without this reset the control could come back still looking pressed.
        _hovered = _pressed = false;
        ApplyState();
    }

    /// <summary>Pushes the state's tint to the target graphic.</summary>
    protected void ApplyState()
    {
        if (targetGraphic == null || !targetGraphic.IsAlive()) return;
        // White is the neutral tint. Writing it, rather than just returning, removes a tint left
        // over from before the transition was switched off.
        if (transition != Transition.ColorTint) { targetGraphic._tint = Color.white; return; }
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        // Goes into the separate tint, not the graphic's own colour, so repainting every frame
        // does not overwrite a colour set by the game.
        targetGraphic._tint = c * colors.colorMultiplier;
    }

    public virtual void OnPointerDown(PointerEventData eventData) { _pressed = true; ApplyState(); }
    public virtual void OnPointerUp(PointerEventData eventData) { _pressed = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyState(); }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        base.OnClonedFrom(source, cloner);
        // The pointer is interacting with the source, not with the copy, so the copy starts at
        // rest.
        _hovered = _pressed = false;
    }

    // The per-frame refresh of the tint picks up interactable changes made by canvas groups.
    protected override void LateUpdate() => ApplyState();
}

/// <summary>A pressable control. A click plays the shared click sound and calls <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    /// <summary>Called on every accepted click of any button, before its listeners (the game plays its click sound).</summary>
    public static Action<Button>? clickSound;

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code (as a pointer click would when interactable).</summary>
    public void Press()
    {
        // IsInteractable() reads only the flag and the groups, so the component's enabled state is
        // tested separately. Clicks from code pass through the same gate as pointer clicks.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // A failing sound hook is logged and swallowed so that the button's listeners still run.
        try { clickSound?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "Button click sound"); }
        onClick.Invoke();
    }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        base.OnClonedFrom(source, cloner);
        onClick.Remap(cloner);
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing and dragging along it.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>
    /// The limits are plain fields: changing one neither clamps the stored value nor moves the
    /// visuals until the next set, enable or UpdateVisuals call. They may be given in descending
    /// order, since Set sorts them.
    /// </summary>
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    [SerializeField] private float _value;
    public UiEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal limits leave no span to divide by, so the position is reported as 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, _value);
        // Goes through the value setter, so it clamps, rounds and notifies. With limits 10 and 20
        // and whole numbers on, 0.25 maps to 12.5, is stored as 12, and reads back as about 0.2.
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Common path of all value changes. The value is stored and drawn before listeners are called,
    /// so they see the new state; setting an equal value redraws but does not notify.
    /// </summary>
    private void Set(float v, bool notify)
    {
        // NaN would pass through the clamp and then compare as changed every time, so it is
        // dropped and the old value stays.
        if (float.IsNaN(v)) return;
        // Math.Clamp throws when its lower bound exceeds the upper one, hence the sorting.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and the handle to show the value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect != null && fillRect.IsAlive())
        {
            var mn = Vector2.Zero; var mx = Vector2.One;
            // The fill stretches by its anchors, as fractions of its parent. At 0.3, left to right
            // spans 0 to 0.3 and right to left spans 0.7 to 1; the other axis stays at 0 to 1.
            if (reversed) Set(ref mn, axis, 1 - n); else Set(ref mx, axis, n);
            fillRect.anchorMin = mn; fillRect.anchorMax = mx;
        }
        if (handleRect != null && handleRect.IsAlive())
        {
            var mn = Vector2.Zero; var mx = Vector2.One;
            float p = reversed ? 1 - n : n;
            // Both anchors sit on the same point along the axis, so the handle keeps its own
            // length there and only moves.
            Set(ref mn, axis, p); Set(ref mx, axis, p);
            handleRect.anchorMin = mn; handleRect.anchorMax = mx;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>The rectangle the value is measured along: the handle's or fill's parent, else the slider.</summary>
    private RectTransform Track()
    {
        // UpdateVisuals places the handle and fill as fractions of their parent, so the pointer
        // must be measured along that same parent or the handle would drift from the finger.
        var t = (handleRect != null && handleRect.IsAlive() ? handleRect.parent : null) ?? (fillRect != null && fillRect.IsAlive() ? fillRect.parent : null);
        return t as RectTransform ?? rectTransform;
    }

    private void FromPointer(Vector2 screen)
    {
        var track = Track();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screen, null, out var lp)) return;
        var r = track.rect;
        // The local point is relative to the pivot, so the rectangle's minimum is subtracted
        // first. On a track 200 wide with xMin at -100, a point at 50 gives 150 / 200 = 0.75, or
        // 0.25 when reversed. An empty track counts as 0 instead of dividing by zero.
        float n = vertical ? (r.height > 0 ? (lp.Y - r.yMin) / r.height : 0) : (r.width > 0 ? (lp.X - r.xMin) / r.width : 0);
        // A drag goes on when the pointer leaves the track, so positions beyond the ends are held
        // at the ends.
        n = Mathf.Clamp01(n);
        if (reversed) n = 1 - n;
        normalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The value jumps to the pressed point at once; drag events follow only after the pointer
        // has passed the event system's threshold.
        if (IsInteractable()) FromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FromPointer(eventData.position);
    }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        base.OnClonedFrom(source, cloner);
        onValueChanged.Remap(cloner);
    }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text box. A press focuses it; typed characters go in at the caret, backspace removes the
/// one before it, arrows and Home/End move it; Enter or a press elsewhere ends the edit and calls
/// <see cref="onEndEdit"/>. The placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    public Text? textComponent;
    public Graphic? placeholder;
    [SerializeField] private string _text = "";
    /// <summary>0 is no limit.</summary>
    public int characterLimit;
    /// <summary>
    /// Filters typed characters only. Text assigned from code is cut to the character limit but not
    /// checked against this.
    /// </summary>
    public InputContentType contentType = InputContentType.Standard;
    public Color caretColor = new(1, 1, 1, 0.9f);
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();
    /// <summary>Called when Enter ends the edit (after <see cref="onEndEdit"/>).</summary>
    public UiEvent<string> onSubmit = new();

    private bool _focused;
    /// <summary>
    /// Insertion index into _text, from 0 (before the first character) to its length (after the
    /// last), counted in chars.
    /// </summary>
    private int _caret;
    private Image? _caretImage;

    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        // An unfocused box keeps its caret at the end. A focused one keeps its place as far as the
        // new text allows: caret 5 in "hello" becomes 2 when the text is set to "hi".
        if (!_focused) _caret = _text.Length;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_focused) EndEdit(false);
        // The object can be selected without being focused, since a press selects it even when
        // ActivateInputField refuses, so the selection is released separately.
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
        base.OnDisable();
    }

    public void OnSelect(PointerEventData? eventData) => ActivateInputField();
    public void OnDeselect(PointerEventData? eventData) { if (_focused) EndEdit(false); }

    /// <summary>Takes keyboard focus (when interactable).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        _focused = true;
        _caret = _text.Length;
        // Selecting calls OnSelect, which re-enters this method; by then the object is already the
        // selected one, so the second pass stops here. The previously selected object is
        // deselected on the way, which ends its edit.
        if (EventSystem.current.currentSelectedGameObject != gameObject) EventSystem.current.SetSelectedGameObject(gameObject);
        Refresh();
    }

    public void DeactivateInputField() { if (_focused) EndEdit(false); }

    private void EndEdit(bool submit)
    {
        // Cleared before the selection is dropped, because that calls OnDeselect, which would
        // otherwise end the edit again and raise onEndEdit twice.
        _focused = false;
        Refresh();
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
        onEndEdit.Invoke(_text);
        if (submit) onSubmit.Invoke(_text);
    }

    protected override void Update()
    {
        if (!_focused) return;
        // Losing interactivity mid-edit, for example through a canvas group, ends the edit without
        // submitting.
        if (!IsInteractable()) { EndEdit(false); return; }
        // Caret keys are handled before typed text, so characters arriving in the same frame go in
        // at the moved caret.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) _caret = Math.Max(0, _caret - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) _caret = Math.Min(_text.Length, _caret + 1);
        if (Input.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) _caret = _text.Length;
        var typed = Input.inputString;
        if (typed.Length > 0) Type(typed);
        UpdateCaret();
    }

    /// <summary>Applies typed characters at the caret ('\b' removes, '\n' ends the edit).</summary>
    internal void Type(string typed)
    {
        // Works on local copies so that a batch of characters raises onValueChanged at most once.
        // With "ab" and the caret at the end, typing "\bc\n" gives "ac", one change event, then
        // the end of the edit.
        var s = _text;
        int caret = _caret;
        bool submit = false;
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                if (caret > 0)
                {
                    // A character stored as a surrogate pair takes two chars; removing only one
                    // would leave a broken half.
                    int n = caret >= 2 && char.IsSurrogatePair(s[caret - 2], s[caret - 1]) ? 2 : 1;
                    s = s.Remove(caret - n, n);
                    caret -= n;
                }
                continue;
            }
            // Anything typed after Enter in the same batch is dropped.
            if (ch == '\n' || ch == '\r') { submit = true; break; }
            if (char.IsControl(ch) || !Accepts(ch, s, caret)) continue;
            // Skips instead of stopping, so a backspace later in the batch still works on a full
            // box.
            if (characterLimit > 0 && s.Length >= characterLimit) continue;
            s = s.Insert(caret, ch.ToString());
            caret++;
        }
        if (s != _text)
        {
            _text = s;
            onValueChanged.Invoke(_text);
        }
        // A listener may have replaced the text, perhaps with a shorter one, so the caret is
        // limited to the current length, not to that of the local copy.
        _caret = Math.Clamp(caret, 0, _text.Length);
        Refresh();
        if (submit) EndEdit(true);
    }

    /// <summary>
    /// Judges one character against the text so far, not the whole number. A lone "-" or "." can
    /// therefore be the text, even when the edit ends, and code that parses it must cope.
    /// </summary>
    private bool Accepts(char ch, string s, int caret) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !s.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !s.Contains('-')) || (ch == '.' && !s.Contains('.')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    /// <summary>
    /// One asterisk per char keeps the length equal to _text, so the caret index fits both.
    /// </summary>
    private string Shown => contentType == InputContentType.Password ? new string('*', _text.Length) : _text;

    private void Refresh()
    {
        if (textComponent != null && textComponent.IsAlive()) textComponent.text = Shown;
        if (placeholder != null && placeholder.IsAlive()) placeholder.enabled = _text.Length == 0;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (textComponent == null || !textComponent.IsAlive()) return;
        if (_caretImage == null || !_caretImage.IsAlive())
        {
            // The caret object is made on first focus, so boxes that are never edited do not carry
            // one.
            if (!_focused) return;
            // A copied box may already have a caret child from its source; reusing it avoids a
            // second one.
            var existing = textComponent.transform.Find("Caret");
            _caretImage = existing?.gameObject.GetComponent<Image>();
            if (_caretImage == null)
            {
                var go = new GameObject("Caret", typeof(RectTransform));
                go.transform.SetParent(textComponent.transform, false);
                _caretImage = go.AddComponent<Image>();
                // Keeps the caret from catching pointer hits meant for the box.
                _caretImage.raycastTarget = false;
            }
        }
        // Visible for the first 0.6 of each second: on at 12.3, off at 12.7. Unscaled time keeps
        // it blinking while game time is paused.
        bool blinkOn = (Time.unscaledTime % 1.0f) < 0.6f;
        _caretImage.enabled = _focused && blinkOn;
        if (!_focused) return;
        _caretImage.color = caretColor;
        var t = textComponent;
        var r = t.rectTransform.rect;
        var layout = t.GetLayout();
        float lineX = layout.lines.Count > 0 ? layout.lines[0].x : r.xMin;
        float baseline = layout.lines.Count > 0 ? layout.lines[0].baseline : r.center.Y - t.fontSize * 0.3f;
        var prefix = Shown[..Math.Min(_caret, Shown.Length)];
        // The caret's offset is the width of the text before it, laid out at the size the real
        // layout used and in a rectangle far too large to constrain it.
        float w = prefix.Length == 0 ? 0 : Text.Layout(prefix, t.activeFont, layout.fontSize, 1, TextAnchor.UpperLeft, new Rect(0, 0, 1e6f, 1e6f), false, VerticalWrapMode.Overflow).width;
        // Trailing spaces are not counted by the layout's line width.
        int spaces = prefix.Length - prefix.TrimEnd(' ').Length;
        var space = t.activeFont.FaceFor(' ');
        // Font units divided by the em size and multiplied by the font size: two spaces of 512
        // units in a 2048-unit em at size 20 add 10.
        if (space != null) w += spaces * space.Advance(' ') / (float)space.unitsPerEm * layout.fontSize;
        if (layout.glyphs.Count == 0 && Shown.Length == 0)
        {
            // With no text, the caret goes where the first character would appear. The anchors run
            // left, centre, right within each row, so the remainder by 3 is the column: value 4
            // gives 1, the centre.
            int col = (int)t.alignment % 3;
            lineX = col == 0 ? r.xMin : col == 1 ? r.center.X : r.xMax;
        }
        var crt = _caretImage.rectTransform;
        // Anchored to the centre of the text's rectangle with its pivot at the lower left, which
        // is why the centre is subtracted from the position below.
        crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 0.5f);
        crt.pivot = new Vector2(0, 0);
        // At font size 20 the caret is 2 wide (8% would be 1.6) and 23 high, starting 5 below the
        // baseline.
        crt.sizeDelta = new Vector2(MathF.Max(2f, layout.fontSize * 0.08f), layout.fontSize * 1.15f);
        crt.anchoredPosition = new Vector2(lineX + w - r.center.X, baseline - layout.fontSize * 0.25f - r.center.Y);
    }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        base.OnClonedFrom(source, cloner);
        onValueChanged.Remap(cloner);
        onEndEdit.Remap(cloner);
        onSubmit.Remap(cloner);
        // Focus stays with the source. Forgetting the caret image makes the copy find or create
        // one under its own text component.
        _focused = false;
        _caretImage = null;
    }
}
