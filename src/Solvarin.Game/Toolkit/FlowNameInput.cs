using System.Numerics;
using System.Text;

namespace Solvarin.Game;

/// <summary>
/// A single-line text field. Clicking it focuses it (on the desktop the keyboard is the "on-screen
/// keyboard"): typed and IME-committed characters, Backspace, Delete, Left/Right, Home/End and paste
/// edit it, Enter finishes (or runs the <see cref="SubmitButton"/>) and Escape (through the back key)
/// dismisses; the text stays either way.
/// </summary>
public class FlowNameInput : UiElement
{
    private string text = "";
    private string? shownText;
    private UiText? promptText;
    private double lastEdit;

    public FlowNameInput(string name, float x, float y, float width, float height) : base(name, x, y, width, height)
        => TakesPointer = true;

    /// <summary>Shown in the field while it is empty (when no <see cref="Placeholder"/> element is given).</summary>
    public string KeyboardPrompt { get; set; } = "相棒の名前";

    /// <summary>The most characters (UTF-16 units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Per-character filter: (current text, insert index, character) → the character to insert, or '\0' to refuse.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    /// <summary>The element that shows the text.</summary>
    public UiText? TextComponent { get; set; }

    /// <summary>An element shown instead of the text while the field is empty.</summary>
    public UiText? Placeholder { get; set; }

    /// <summary>Called when Enter finishes editing.</summary>
    public Action<string>? OnSubmit { get; set; }

    /// <summary>
    /// The button Enter runs, as a dialog's confirming button does on the desktop. The field keeps the focus
    /// then, so an entry the button refuses can be corrected at once; without one (or while it cannot be
    /// clicked) Enter only finishes editing.
    /// </summary>
    public UiButton? SubmitButton { get; set; }

    /// <summary>
    /// The back key is not spent on leaving the field: it leaves it and goes on to what holds the field, so a
    /// dialog closes at one press. Off, the first press only leaves the field (a page's field, the phone's way).
    /// </summary>
    public bool BackKeyPassesThrough { get; set; }

    /// <summary>Caret position in UTF-16 units.</summary>
    public int Caret { get; private set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The field is focused: the desktop's equivalent of an open on-screen keyboard.</summary>
    public bool IsKeyboardOpen => Canvas?.Focused == this && !Destroyed;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            value = value.Replace("\r", "").Replace("\n", "");
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Cut(value, CharacterLimit);
            text = value;
            Caret = Math.Min(Caret, text.Length);
        }
    }

    protected internal override bool HandlesPointer => true;

    protected internal override void OnPointerDown(PointerEvent e)
    {
        if (e.Button == PointerButton.Primary) OpenKeyboard();
    }

    /// <summary>Focuses the field, caret at the end; a field already focused stays as it is.</summary>
    public void OpenKeyboard()
    {
        if (Destroyed || !Interactable || !ActiveInHierarchy || IsKeyboardOpen) return;
        var canvas = Canvas;
        if (canvas is null) return;
        Caret = text.Length;
        lastEdit = canvas.Time;
        canvas.Focus(this);
    }

    /// <summary>Unfocuses the field, keeping what was typed.</summary>
    public void DismissKeyboard()
    {
        if (IsKeyboardOpen) Canvas!.Focus(null);
    }

    protected override void OnDisabled() => DismissKeyboard();

    internal void Type(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F) return;
        Insert(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Inserts text at the caret through the filter and the limit, one character at a time.</summary>
    public void Insert(string s)
    {
        var sb = new StringBuilder(text);
        var caret = Caret;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c is '\r' or '\n') break; // single line: a pasted text ends at its first line
            if (c < 0x20) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                if (OnValidateInput is not null) { i++; continue; } // filtered fields accept only plain characters
                if (CharacterLimit > 0 && sb.Length + 2 > CharacterLimit) break;
                sb.Insert(caret, s.AsSpan(i, 2));
                caret += 2;
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            if (OnValidateInput is not null)
            {
                c = OnValidateInput(sb.ToString(), caret, c);
                if (c == '\0') continue;
            }
            if (CharacterLimit > 0 && sb.Length + 1 > CharacterLimit) break;
            sb.Insert(caret, c);
            caret++;
        }
        text = sb.ToString();
        Caret = caret;
        Touch();
    }

    internal void Key(EditKey key, IPlatform? platform)
    {
        switch (key)
        {
            case EditKey.Backspace when Caret > 0:
            {
                var n = Caret >= 2 && char.IsLowSurrogate(text[Caret - 1]) && char.IsHighSurrogate(text[Caret - 2]) ? 2 : 1;
                text = text.Remove(Caret - n, n);
                Caret -= n;
                break;
            }
            case EditKey.Delete when Caret < text.Length:
            {
                var n = Caret + 1 < text.Length && char.IsHighSurrogate(text[Caret]) ? 2 : 1;
                text = text.Remove(Caret, n);
                break;
            }
            case EditKey.Left when Caret > 0:
                Caret -= Caret >= 2 && char.IsLowSurrogate(text[Caret - 1]) ? 2 : 1;
                break;
            case EditKey.Right when Caret < text.Length:
                Caret += char.IsHighSurrogate(text[Caret]) && Caret + 1 < text.Length ? 2 : 1;
                break;
            case EditKey.Home:
                Caret = 0;
                break;
            case EditKey.End:
                Caret = text.Length;
                break;
            case EditKey.Paste when platform is not null:
                Insert(platform.GetClipboard() ?? "");
                break;
            case EditKey.Enter:
            {
                var submit = SubmitButton is { Clickable: true } button ? button : null;
                if (submit is null) DismissKeyboard();
                OnSubmit?.Invoke(text);
                submit?.Click();
                break;
            }
        }
        Touch();
    }

    private void Touch() => lastEdit = Canvas?.Time ?? 0d;

    private static string Cut(string s, int limit)
    {
        var n = limit;
        if (n > 0 && n < s.Length && char.IsLowSurrogate(s[n]) && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>Brings the text and placeholder elements up to date (done before drawing and by tests).</summary>
    public void Sync()
    {
        if (TextComponent is { } t && !t.Destroyed && !string.Equals(shownText, text, StringComparison.Ordinal))
        {
            // Written only on change, so a message a caller puts into the text element stays until the next edit.
            t.Value = text;
            shownText = text;
        }
        var empty = text.Length == 0;
        if (Placeholder is { } p && !p.Destroyed) p.Active = empty;
        else if (TextComponent is { } tc && !tc.Destroyed)
        {
            if (empty && promptText is null && KeyboardPrompt.Length > 0)
            {
                promptText = (tc.Parent ?? this).Add(new UiText("Prompt", KeyboardPrompt, tc.X, tc.Y, tc.Width, tc.Height)
                {
                    Size = tc.Size,
                    Color = Palette.Muted,
                    Align = tc.Align,
                    Wrap = false,
                });
            }
            if (promptText is not null)
            {
                promptText.Value = KeyboardPrompt;
                promptText.Active = empty && !(tc.Value.Length > 0);
            }
        }
    }

    protected override void DrawSelf(ICanvas canvas, Vector2 origin, float scale)
    {
        Sync();
        if (!IsKeyboardOpen || TextComponent is not { Destroyed: false } t) return;
        var now = Canvas?.Time ?? 0d;
        if ((now - lastEdit) % 1.06 >= 0.53) return; // blink, solid right after an edit
        var layout = t.Layout;
        var font = t.ResolveFont();
        var size = layout.FontSize;
        var lineWidth = 0f;
        var caretX = 0f;
        var units = 0;
        foreach (var rune in t.Value.EnumerateRunes())
        {
            var adv = font.Metrics.Advance(rune.Value) * size;
            if (units < Caret) caretX += adv;
            units += rune.Utf16SequenceLength;
            lineWidth += adv;
        }
        if (!string.Equals(t.Value, text, StringComparison.Ordinal)) caretX = lineWidth = 0f;
        var col = t.Align % 3;
        var x0 = col switch { 0 => 0f, 1 => (t.Width - lineWidth) / 2f, _ => t.Width - lineWidth };
        var row = t.Align / 3;
        var h = size * 1.15f;
        var y0 = row switch { 0 => 0f, 1 => (t.Height - h) / 2f, _ => t.Height - h };
        var (to, ts) = t.ScreenTransform();
        canvas.FillRect(new RectF(to.X + (x0 + caretX) * ts, to.Y + y0 * ts, MathF.Max(1f, 2f * ts), h * ts), t.Color);
    }
}
