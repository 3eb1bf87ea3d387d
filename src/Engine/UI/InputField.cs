/*
 * Holds an editable string and turns the frame's key presses and typed characters into changes to
 * it. Clicking or selecting the node leads to ActivateInputField; from then on OnUpdateSelected
 * copies the text into a scratch buffer, applies the input there and passes the result through
 * Commit to SetText, which filters it, cuts it, shows it and notifies listeners. LateUpdate then
 * places the caret node using the text component's glyph mesh. Those steps share the caret index,
 * which has to be clamped again whenever the text gets shorter.
 */
using System.Numerics;
using System.Text;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

[ScriptVisible("Engine.InputContentType")]
public enum InputContentType
{
    Standard = 0,
    IntegerNumber = 2,
    DecimalNumber = 3,
    Alphanumeric = 4,
    Password = 7,
}

/// <summary>
/// Text entry: a click focuses it (it becomes the selected node), typed characters go in at the caret,
/// Backspace, Delete, arrows, Home and End edit and move, Ctrl+V pastes the clipboard, Enter (single line)
/// or a click elsewhere ends the edit. The text is shown through <see cref="textComponent"/>, the
/// placeholder while it is empty, and a blinking caret while focused.
/// </summary>
[ScriptVisible("Engine.InputField")]
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// Scratch copy of the text for one OnUpdateSelected pass. Several keys can edit it before
    /// Commit makes a single SetText call, so listeners hear of one change rather than one per key.
    /// </summary>
    private readonly StringBuilder _edit = new();
    private string _text = "";
    /// <summary>
    /// Index of the character the caret stands before, from 0 to the text's length; the length
    /// itself means after the last character.
    /// </summary>
    private int _caret;
    private Node? _caretNode;
    private Image? _caretImage;
    /// <summary>
    /// Unscaled time of the last activation, click or key input. Blinking is counted from here, so
    /// the caret is lit right after the user acts.
    /// </summary>
    private float _focusTime;

    [ScriptVisible] public Text? textComponent { get; set; }

    [ScriptVisible] public Graphic? placeholder { get; set; }

    /// <value>Longest text in characters; 0 for no limit.</value>
    [ScriptVisible] public int characterLimit { get; set; }

    /// <summary>
    /// Read by Filter and ShowText when they run; assigning it neither filters nor redraws the text
    /// already held.
    /// </summary>
    [ScriptVisible] public InputContentType contentType { get; set; }

    [ScriptVisible] public bool multiLine { get; set; }

    [ScriptVisible] public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <value>Caret blinks per second; 0 keeps it steady.</value>
    [ScriptVisible] public float caretBlinkRate { get; set; } = 1.7f;

    [ScriptVisible] public bool readOnly { get; set; }

    [ScriptVisible] public UIEvent<string> onValueChanged { get; private set; } = new();

    [ScriptVisible] public UIEvent<string> onEndEdit { get; private set; } = new();

    /// <value>Enter in a single-line field: the text is handed in (before <see cref="onEndEdit"/>); Escape and leaving the field do not.</value>
    [ScriptVisible] public UIEvent<string> onSubmit { get; private set; } = new();

    [ScriptVisible] public bool isFocused { get; private set; }

    [ScriptVisible] public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    [ScriptVisible] public string text { get => _text; set => SetText(value ?? "", true); }

    [ScriptVisible] public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>
    /// Assigning textComponent or placeholder does not refresh them, so text set earlier is pushed
    /// to them here.
    /// </summary>
    protected override void Start() => ShowText();

    private void SetText(string value, bool notify)
    {
        // Filtering comes before the cut so that rejected characters do not use up the limit:
        // "1a2b3" as IntegerNumber with a limit of 3 gives "123". The comparison below then sees
        // the final value, and input that was wholly rejected raises no event.
        value = Filter(value);
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        if (value == _text)
            return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        ShowText();
        if (notify)
            onValueChanged.Invoke(_text);
    }

    private string Filter(string value)
    {
        if (contentType == InputContentType.Standard || contentType == InputContentType.Password)
            return multiLine ? value : value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            // The sign and point rules look at what has been kept so far, not at the position in
            // the input: "x-5" gives "-5", "5-3" gives "53", and "1.2.3" as DecimalNumber gives
            // "1.23".
            var ok = contentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0),
                InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0)
                    || (ch == '.' && !sb.ToString().Contains('.', StringComparison.Ordinal)),
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
                _ => true,
            };
            if (ok)
                sb.Append(ch);
        }
        return sb.ToString();
    }

    private void ShowText()
    {
        if (textComponent is not null)
        {
            // With tags off, typed markup shows as plain characters and quad n of the mesh stays
            // character n of the text, which the caret code relies on. The password mask keeps the
            // same length for the same reason.
            textComponent.supportRichText = false;
            textComponent.text = contentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        }
        if (placeholder is not null)
            placeholder.enabled = _text.Length == 0;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable())
            return;
        if (!isFocused)
            ActivateInputField();
        // Must follow ActivateInputField, which puts the caret at the end of the text.
        _caret = CaretFromPoint(eventData.position);
        _focusTime = Engine.UI.UnscaledTime;
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable())
            ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    [ScriptVisible]
    public void ActivateInputField()
    {
        if (isFocused)
            return;
        // Set before the node is selected, so that if selecting it leads back here through
        // OnSelect, the guard above ends the second call.
        isFocused = true;
        _caret = _text.Length;
        _focusTime = Engine.UI.UnscaledTime;
        if (Engine.UI.EventSystem.currentSelectedGameObject != Node)
            Engine.UI.EventSystem.SetSelectedGameObject(Node);
    }

    [ScriptVisible]
    public void DeactivateInputField()
    {
        if (!isFocused)
            return;
        // Cleared first, so a nested call through OnDeselect or a listener returns at the guard
        // and onEndEdit is raised once per edit. The selection is dropped last, and only if still
        // on this node, so a listener may move it elsewhere.
        isFocused = false;
        ShowCaret(false);
        onEndEdit.Invoke(_text);
        if (Engine.UI.EventSystem.currentSelectedGameObject == Node)
            Engine.UI.EventSystem.SetSelectedGameObject(null);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused)
            return;
        var input = Engine.Input;
        var before = _text;
        _edit.Clear().Append(_text);
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                // Removes the character before the caret: "abc" with the caret at 2 becomes "ac"
                // with the caret at 1.
                case Keys.Backspace when _caret > 0 && !readOnly:
                    _edit.Remove(--_caret, 1);
                    break;
                case Keys.Delete when _caret < _edit.Length && !readOnly:
                    _edit.Remove(_caret, 1);
                    break;
                case Keys.Left:
                    _caret = Math.Max(0, _caret - 1);
                    break;
                case Keys.Right:
                    _caret = Math.Min(_edit.Length, _caret + 1);
                    break;
                case Keys.Home:
                    _caret = 0;
                    break;
                case Keys.End:
                    _caret = _edit.Length;
                    break;
                case Keys.V when input.ControlHeld && !readOnly:
                    Insert(Clipboard.Text);
                    break;
                // Has to stand before the general Enter case; when its guard fails, Enter falls to
                // that case and ends the edit.
                case Keys.Enter or Keys.KeypadEnter when multiLine && !readOnly:
                    Insert("\n");
                    break;
                case Keys.Enter or Keys.KeypadEnter or Keys.Escape:
                    // Commits first so onSubmit and onEndEdit receive the filtered text. Escape
                    // keeps the edits too, and skips only onSubmit. Returning drops the frame's
                    // remaining keys and typed text.
                    Commit(before);
                    if (key != Keys.Escape)
                        onSubmit.Invoke(_text);
                    DeactivateInputField();
                    return;
            }
        }
        // Typed text goes in after the frame's keys, at the caret they left. It is ignored while
        // Ctrl is held, so a shortcut does not also type its letter.
        if (input.TypedText.Length > 0 && !readOnly && !input.ControlHeld)
            Insert(input.TypedText);
        Commit(before);
        if (input.KeysPressed.Count > 0 || input.TypedText.Length > 0)
            _focusTime = Engine.UI.UnscaledTime;
    }

    private void Insert(string s)
    {
        foreach (var ch in s)
        {
            // Control characters are skipped, except line feeds in a multi-line field, so a pasted
            // "\r\n" leaves just "\n". Reaching the limit stops the loop, and the caret moves past
            // what was inserted.
            if (char.IsControl(ch) && !(ch == '\n' && multiLine))
                continue;
            if (characterLimit > 0 && _edit.Length >= characterLimit)
                break;
            _edit.Insert(_caret++, ch);
        }
    }

    private void Commit(string before)
    {
        // Saved because SetText clamps the caret and runs onValueChanged listeners, which may set
        // the text or caret themselves. The saved index wins, clamped to whatever text they leave.
        var caret = _caret;
        var edited = _edit.ToString();
        if (edited != before)
            SetText(edited, true);
        // Filtering can drop characters; keep the caret inside what remains.
        _caret = Math.Clamp(caret, 0, _text.Length);
    }

    private int CaretFromPoint(Vector2 point)
    {
        if (textComponent is null)
            return _text.Length;
        var mesh = textComponent.Mesh;
        var origin = textComponent.rectTransform.LayoutRect;
        var local = point - new Vector2(origin.X, origin.Y);
        var best = _text.Length;
        var bestDistance = float.MaxValue;
        // Tries the caret place before each quad and the one after the last, hence the inclusive
        // bound. On a tie the earlier index stays.
        for (var q = 0; q <= mesh.QuadCount && q <= _text.Length; q++)
        {
            var at = CaretLocal(q);
            // Measures to the middle of the caret's row and weighs height four times, so the row
            // counts for more than the column: 30 units along the same row cost 30, while 10 units
            // off vertically cost 40.
            var d = Math.Abs(at.X - local.X) + Math.Abs(at.Y + mesh.FontSize / 2 - local.Y) * 4;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = q;
            }
        }
        return best;
    }

    /// <summary>Top of the caret before character <paramref name="index"/>, relative to the text's corner.</summary>
    private Vector2 CaretLocal(int index)
    {
        var mesh = textComponent!.Mesh;
        // Without quads there is no glyph to measure, so the alignment is read as a grid of three
        // columns and rows. Value 4 gives column 1, row 1: in a 200 by 40 rectangle at size 20 the
        // caret sits at (100, 10).
        if (mesh.QuadCount == 0)
        {
            var r = textComponent.rectTransform.LayoutRect;
            var column = (int)textComponent.alignment % 3;
            var row = (int)textComponent.alignment / 3;
            var size = textComponent.fontSize;
            return new Vector2(column == 0 ? 0 : column == 1 ? r.Width / 2 : r.Width,
                row == 0 ? 0 : row == 1 ? (r.Height - size) / 2 : r.Height - size);
        }
        if (index < mesh.QuadCount)
            return mesh.GetQuadOrigin(index);
        // Past the last character the caret takes the top-right corner of the last quad, its
        // vertex 1. With three quads that is vertex 2 * 6 + 1 = 13.
        var last = mesh.QuadCount - 1;
        var v = mesh.GetVertex(last * 6 + 1).position;
        return new Vector2(v.X, v.Y);
    }

    protected override void LateUpdate()
    {
        if (!isFocused || textComponent is null)
            return;
        // Time is counted in half blinks, and even ones are lit. At rate 1.7, 0.2 s gives 0.68, so
        // 0 and on; 0.4 s gives 1.36, so 1 and off.
        var blinkOn = caretBlinkRate <= 0
            || ((int)((Engine.UI.UnscaledTime - _focusTime) * caretBlinkRate * 2) & 1) == 0;
        ShowCaret(blinkOn);
        if (!blinkOn || _caretNode is null)
            return;
        var rect = textComponent.rectTransform.LayoutRect;
        // The text may have changed since it was last drawn, so the mesh is brought up to date
        // before the caret is measured against it.
        textComponent.EnsureMesh(rect.Width, rect.Height);
        var at = CaretLocal(Math.Min(_caret, _text.Length));
        var rt = _caretNode.RectTransform!;
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(2, textComponent.fontSize * 1.1f);
        _caretImage!.color = caretColor;
    }

    private void ShowCaret(bool show)
    {
        if (textComponent is null || textComponent.IsDestroyed)
            return;
        if (_caretNode is null || _caretNode.IsDestroyed)
        {
            // Hiding never creates the node; it is made the first time the caret has to show, or
            // again after it was destroyed.
            if (!show)
                return;
            _caretNode = new Node("Caret", textComponent.Node, isUi: true);
            var rt = _caretNode.RectTransform!;
            // Zero anchors and pivot let LateUpdate assign CaretLocal's result to anchoredPosition
            // unchanged.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            _caretImage = _caretNode.AddComponent<Image>();
            // Keeps the caret out of the recorded raycast targets, so a click on it reaches the
            // graphic beneath.
            _caretImage.raycastTarget = false;
        }
        if (_caretNode.activeSelf != show)
            _caretNode.SetActive(show);
    }

    protected internal override void OnCloned(Component original)
    {
        // The copy gets separate lists holding the same listeners, so adding one to the copy
        // leaves the source as it was. With the caret references cleared, ShowCaret makes the copy
        // a caret of its own.
        onValueChanged = onValueChanged.Clone();
        onEndEdit = onEndEdit.Clone();
        _caretNode = null;
        _caretImage = null;
        isFocused = false;
    }
}
