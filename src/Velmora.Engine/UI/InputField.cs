/*
 * Holds a string with a caret and an anchor, and turns each batch of input into edits of them.
 * OnKeys runs in a fixed order: typed characters, deletions, caret moves, clipboard, changed
 * listeners, and lastly the keys that end the edit. Typed and pasted text both go through Insert,
 * which drops what Accepts refuses and then applies Filter to the whole result. Focus itself is
 * held by Host.Ui; the field only asks for it or gives it up, and reports its text when focus is
 * lost. DrawOver finds the caret and selection by measuring prefixes of the shown text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

public enum ContentType
{
    Standard,
    Integer,
    /// <summary>
    /// Only drawing and copying differ; the text is stored and reported to listeners as typed.
    /// </summary>
    Password,
}

/// <summary>
/// A one-line text field: click to edit, type (any script the keyboard sends, Cyrillic included),
/// move the caret, select with shift or Ctrl+A, copy, cut and paste through the clipboard. Enter,
/// Escape or a click elsewhere ends the edit and raises <see cref="AddEndEditListener"/>'s listeners.
/// </summary>
public sealed class InputField : Widget, IFocusable
{
    private readonly List<Action<string>> _endEdit = [];
    private readonly List<Action<string>> _changed = [];
    private readonly List<Action<string>> _refused = [];
    private string _text = "";
    private int _caret;
    /// <summary>
    /// The end of the selection that stays put while shift moves the caret; equal to _caret when
    /// nothing is selected. Both are UTF-16 indices from 0 to _text.Length, and DrawOver slices by
    /// them.
    /// </summary>
    private int _anchor;
    private double _focusTime;

    public InputField()
    {
        RaycastTarget = true;
    }

    public string Text
    {
        get => _text;
        set
        {
            // Filter uses the ContentType and CharacterLimit in force now, so set those first.
            // Accepts is not asked and no listener is called.
            _text = Filter(value ?? "");
            _caret = _anchor = Math.Min(_caret, _text.Length);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>
    /// Counted in UTF-16 units; zero or less means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; }

    public bool Interactable { get; set; } = true;

    public float FontSize { get; set; } = 40;

    public Color TextColor { get; set; } = Color.FromHex("#2B2118");

    public Color PlaceholderColor { get; set; } = new(0.35f, 0.3f, 0.25f, 0.55f);

    public Color SelectionColor { get; set; } = new(0.25f, 0.55f, 0.95f, 0.35f);

    public int CaretPosition => _caret;

    /// <summary>
    /// Ordered whichever way the selection was made: caret 2 and anchor 5 give (2, 3).
    /// </summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public bool IsFocused => ReferenceEquals(Host.Ui.Focus, this);

    public void AddEndEditListener(Action<string> listener) => _endEdit.Add(listener);

    public void AddChangedListener(Action<string> listener) => _changed.Add(listener);

    /// <summary>
    /// Which typed or pasted characters (codepoints) the field takes; null takes all. What it does
    /// not take is left out, and <see cref="AddRefusedListener"/>'s listeners hear of it, so the
    /// player can be told why a key did nothing.
    /// </summary>
    public Func<int, bool>? Accepts { get; set; }

    public void AddRefusedListener(Action<string> listener) => _refused.Add(listener);

    /// <summary>Starts editing, as a click would.</summary>
    public void Activate()
    {
        if (Interactable && Node.ActiveInHierarchy)
        {
            Host.Ui.SetFocus(this);
        }
    }

    /// <summary>Ends editing and reports the text.</summary>
    public void Deactivate()
    {
        // Checked so that a field without focus cannot take it away from another widget.
        if (IsFocused)
        {
            Host.Ui.SetFocus(null);
        }
    }

    void IFocusable.OnFocusGained()
    {
        _focusTime = Host.Time.RealtimeSinceStartup;
        // Caret at the end and anchor at 0 select the whole text, so the first typed character
        // replaces it.
        _caret = _text.Length;
        _anchor = 0;
    }

    void IFocusable.OnFocusLost()
    {
        _anchor = _caret;
        // Iterates over a copy, so a listener may add another one without breaking the loop.
        foreach (var l in _endEdit.ToArray())
        {
            l(_text);
        }
    }

    void IFocusable.OnKeys(InputState input)
    {
        var changed = false;
        var control = input.Control;
        foreach (var cp in input.TypedCodepoints)
        {
            // Control codes are not text; Backspace, Delete and Enter are handled as key presses
            // below.
            if (cp < 32 || cp == 127)
            {
                continue;
            }
            // The |= operator does not short-circuit, so Insert still runs once changed is true.
            changed |= Insert(char.ConvertFromUtf32(cp));
        }
        if (input.WasPressed(Key.Backspace))
        {
            // With the caret at 0 this passes -1, which RemoveAt turns down.
            changed |= Selection.Length > 0 ? DeleteSelection() : RemoveAt(_caret - 1);
        }
        if (input.WasPressed(Key.Delete))
        {
            changed |= Selection.Length > 0 ? DeleteSelection() : RemoveAt(_caret);
        }
        if (input.WasPressed(Key.Left))
        {
            MoveCaret(PreviousBoundary(_caret), input.Shift);
        }
        if (input.WasPressed(Key.Right))
        {
            MoveCaret(NextBoundary(_caret), input.Shift);
        }
        if (input.WasPressed(Key.Home))
        {
            MoveCaret(0, input.Shift);
        }
        if (input.WasPressed(Key.End))
        {
            MoveCaret(_text.Length, input.Shift);
        }
        if (control && input.WasPressed(Key.A))
        {
            _anchor = 0;
            _caret = _text.Length;
        }
        // A password is neither copied nor cut, so Ctrl+X leaves it whole.
        if (control && (input.WasPressed(Key.C) || input.WasPressed(Key.X)) && Selection.Length > 0 && ContentType != ContentType.Password)
        {
            Host.Platform.Clipboard.SetText(_text.Substring(Selection.Start, Selection.Length));
            if (input.WasPressed(Key.X))
            {
                changed |= DeleteSelection();
            }
        }
        if (control && input.WasPressed(Key.V))
        {
            // Keeps the text on one line. Removing \r first makes a \r\n pair one space, not two.
            // Composing then joins a base letter and its mark where a single character exists.
            var paste = Host.Platform.Clipboard.GetText().Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' ').Replace('\t', ' ');
            changed |= Insert(paste.Normalize(NormalizationForm.FormC));
        }
        // One call with the final text, however many characters came in.
        if (changed)
        {
            foreach (var l in _changed.ToArray())
            {
                l(_text);
            }
        }
        // Comes last, so the end-edit listeners get the edits made above. Escape keeps them too;
        // nothing is rolled back.
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape))
        {
            Deactivate();
        }
    }

    /// <summary>
    /// The position is not used, so a click does not place the caret.
    /// </summary>
    protected internal override void OnPointerDown(Vector2 screen) => Activate();

    private bool Insert(string s)
    {
        // Screened before the selection is deleted: if every character is refused, the selected
        // text stays.
        s = Screen(s);
        if (s.Length == 0)
        {
            return false;
        }
        DeleteSelection();
        var candidate = _text.Insert(_caret, s);
        // The whole candidate is filtered, because the minus sign and the limit depend on what
        // surrounds the new text.
        var filtered = Filter(candidate);
        if (filtered == _text)
        {
            return false;
        }
        // Counts what survived the filter, not what was offered: with a limit of 4, pasting "xy"
        // after "abc" gives "abcx", grew is 1 and the caret goes to 4.
        var grew = filtered.Length - _text.Length;
        _text = filtered;
        _caret = _anchor = Math.Clamp(_caret + grew, 0, _text.Length);
        return true;
    }

    private string Screen(string s)
    {
        if (Accepts is not { } accepts)
        {
            return s;
        }
        var kept = new StringBuilder(s.Length);
        var refused = new StringBuilder();
        // Runes rather than chars, so a surrogate pair is judged as one codepoint. If only digits
        // are accepted, "1a2b" keeps "12" and reports "ab" in one call.
        foreach (var rune in s.EnumerateRunes())
        {
            (accepts(rune.Value) ? kept : refused).Append(rune.ToString());
        }
        if (refused.Length > 0)
        {
            foreach (var l in _refused.ToArray())
            {
                l(refused.ToString());
            }
        }
        return kept.ToString();
    }

    private bool DeleteSelection()
    {
        var (start, length) = Selection;
        if (length == 0)
        {
            return false;
        }
        _text = _text.Remove(start, length);
        _caret = _anchor = start;
        return true;
    }

    private bool RemoveAt(int index)
    {
        if (index < 0 || index >= _text.Length)
        {
            return false;
        }
        var end = NextBoundary(index);
        _text = _text.Remove(index, end - index);
        _caret = _anchor = index;
        return true;
    }

    private void MoveCaret(int to, bool select)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!select)
        {
            _anchor = _caret;
        }
    }

    // Caret steps go by whole text elements, so a letter with a combining mark is one step.
    private int NextBoundary(int i)
    {
        if (i >= _text.Length)
        {
            return _text.Length;
        }
        return i + StringInfo.GetNextTextElementLength(_text, i);
    }

    /// <summary>
    /// Walks forward from the start, since element lengths are only measured forwards. With
    /// boundaries 0, 2 and 3, it gives 2 from 3 and 0 from 2; from 0 it stays at 0.
    /// </summary>
    private int PreviousBoundary(int i)
    {
        var last = 0;
        for (var p = 0; p < i; p = NextBoundary(p))
        {
            last = p;
        }
        return Math.Min(last, i);
    }

    /// <summary>
    /// For Integer, a minus counts only before any kept character: "a-1-2" becomes "-12". The
    /// result can still be empty or a lone "-", so parse it with care. The limit is applied after,
    /// so dropped characters use none of it.
    /// </summary>
    private string Filter(string s)
    {
        if (ContentType == ContentType.Integer)
        {
            var sb = new StringBuilder();
            foreach (var ch in s)
            {
                if (char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0))
                {
                    sb.Append(ch);
                }
            }
            s = sb.ToString();
        }
        if (CharacterLimit > 0 && s.Length > CharacterLimit)
        {
            s = s[..CharacterLimit];
        }
        return s;
    }

    /// <summary>
    /// One bullet per UTF-16 unit, so indices into _text also fit the masked string.
    /// </summary>
    private string Shown => ContentType == ContentType.Password ? new string('•', _text.Length) : _text;

    protected internal override void DrawOver(IUiRenderer r, RectF screen, float alpha)
    {
        var size = FontSize * Rect.ScreenScale;
        var pad = 18 * Rect.ScreenScale;
        var inner = new RectF(screen.X + pad, screen.Y, Math.Max(0, screen.W - (2 * pad)), screen.H);
        var top = screen.Y + ((screen.H - (size * 1.2f)) / 2);
        var shown = Shown;
        r.PushClip(inner);
        if (shown.Length == 0 && !IsFocused)
        {
            r.DrawText(Placeholder, new Vector2(inner.X, top), size, Fade(PlaceholderColor, alpha), false);
        }
        else
        {
            // Keep the caret in view: scroll the text left when it runs past the field.
            var caretX = r.MeasureText(shown[.._caret], size, false).X;
            // With a caret at 300 and an inner width of 200, the scroll is 104 and the caret lands
            // at 196, leaving 4 pixels for its bar.
            var scroll = Math.Max(0, caretX - inner.W + 4);
            var x = inner.X - scroll;
            var (start, length) = Selection;
            if (IsFocused && length > 0)
            {
                var x0 = r.MeasureText(shown[..start], size, false).X;
                var x1 = r.MeasureText(shown[..(start + length)], size, false).X;
                // Filled before the text is drawn, so the letters stay on top.
                r.FillRect(new RectF(x + x0, top, x1 - x0, size * 1.2f), Fade(SelectionColor, alpha));
            }
            r.DrawText(shown, new Vector2(x, top), size, Fade(TextColor, alpha), false);
            // A one-second cycle, lit for the first 0.55, counted from the moment of focus so the
            // caret shows at once.
            var blinkOn = ((Host.Time.RealtimeSinceStartup - _focusTime) % 1.0) < 0.55;
            if (IsFocused && blinkOn)
            {
                r.FillRect(new RectF(x + caretX, top + (size * 0.1f), Math.Max(2, size * 0.06f), size * 1.05f), Fade(TextColor, alpha));
            }
        }
        r.PopClip();
    }
}
