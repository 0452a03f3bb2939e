using System.Numerics;
using System.Text;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Drawing.Text;
using Kestrom.Engine.Scene;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Engine.UI;

/// <summary>
/// One line of text the user types. A press on the field focuses it (and asks the host for text input);
/// typed text goes in at the caret, Backspace and Delete remove, the arrows, Home and End move the caret,
/// Ctrl+V pastes from the clipboard service, Enter submits. <see cref="CharacterLimit"/> (0: none) caps the
/// length, whatever the source of the text; line breaks and other control characters are dropped.
/// The label child "Text" shows the text, the child "Placeholder" shows while it is empty.
/// Game thread only.
/// </summary>
public sealed class InputField : Component, IPointerDownHandler, ICanvasOverlay
{
    private string text = "";
    private TextLabel? textComponent;
    private Graphic? placeholder;
    private readonly StringBuilder edit = new();

    public string Text
    {
        get => text;
        set => Replace(Sanitize(value ?? "", CharacterLimit), notify: true, caretToEnd: true);
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public int CaretPosition { get; private set; }

    public bool Interactable { get; set; } = true;

    public TextLabel? TextComponent
    {
        get => textComponent ??= SceneObject.Find("Text")?.GetComponent<TextLabel>();
        set => textComponent = value;
    }

    public Graphic? Placeholder
    {
        get => placeholder ??= SceneObject.Find("Placeholder")?.GetComponent<Graphic>();
        set => placeholder = value;
    }

    public Mathematics.Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>Raised with the new text after every change.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Raised with the text when the field loses focus.</summary>
    public event Action<string>? OnEndEdit;

    public bool IsFocused => Input?.FocusedField == this;

    private InputService? Input => SceneObject?.Scene?.Runtime.GetService<InputService>();

    public void Focus()
    {
        var input = SceneObject?.Scene?.Runtime is { } rt ? InputService.Install(rt) : null;
        input?.SetFocus(this);
    }

    public void Blur()
    {
        if (IsFocused) Input!.SetFocus(null);
    }

    internal void NotifyFocusChanged(bool focused)
    {
        if (focused) CaretPosition = text.Length;
        else OnEndEdit?.Invoke(text);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Interactable) Focus();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => Blur();

    protected internal override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (TextComponent is { } t && !ReferenceEquals(t.Text, text)) t.Text = text;
        if (Placeholder is { } p && p.SceneObject.ActiveSelf != (text.Length == 0)) p.SceneObject.SetActive(text.Length == 0);
    }

    /// <summary>Typed (or pasted) text at the caret.</summary>
    public void Insert(string typed)
    {
        if (!Interactable) return;
        var clean = Sanitize(typed, 0);
        if (clean.Length == 0) return;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - text.Length;
            if (room <= 0) return;
            if (clean.Length > room) clean = clean[..SafeCut(clean, room)];
        }
        int caret = Math.Clamp(CaretPosition, 0, text.Length);
        edit.Clear().Append(text, 0, caret).Append(clean).Append(text, caret, text.Length - caret);
        Replace(edit.ToString(), notify: true, caretToEnd: false);
        CaretPosition = caret + clean.Length;
    }

    public void Backspace()
    {
        int caret = Math.Clamp(CaretPosition, 0, text.Length);
        if (caret == 0) return;
        int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
        Replace(text.Remove(caret - n, n), notify: true, caretToEnd: false);
        CaretPosition = caret - n;
    }

    public void Delete()
    {
        int caret = Math.Clamp(CaretPosition, 0, text.Length);
        if (caret >= text.Length) return;
        int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
        Replace(text.Remove(caret, n), notify: true, caretToEnd: false);
        CaretPosition = caret;
    }

    public void MoveCaret(int delta) => CaretPosition = Math.Clamp(CaretPosition + delta, 0, text.Length);

    public void MoveCaretTo(int position) => CaretPosition = Math.Clamp(position, 0, text.Length);

    public void Submit() => OnSubmit?.Invoke(text);

    private void Replace(string value, bool notify, bool caretToEnd)
    {
        bool changed = value != text;
        text = value;
        if (caretToEnd) CaretPosition = text.Length;
        else CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        Refresh();
        if (changed && notify) OnValueChanged?.Invoke(text);
    }

    private static string Sanitize(string s, int limit)
    {
        bool clean = true;
        foreach (var c in s) if (char.IsControl(c)) { clean = false; break; }
        if (!clean)
        {
            var sb = new StringBuilder(s.Length);
            foreach (var c in s) if (!char.IsControl(c)) sb.Append(c);
            s = sb.ToString();
        }
        if (limit > 0 && s.Length > limit) s = s[..SafeCut(s, limit)];
        return s;
    }

    // Never cut a surrogate pair in half.
    private static int SafeCut(string s, int n) => n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1]) ? n - 1 : n;

    public void DrawOverlay(DrawContext context, RectF rect, in Matrix3x2 toScreen)
    {
        if (!IsFocused) return;
        var rtime = SceneObject.Scene?.Runtime;
        if (rtime is not null && (rtime.Clock.Time % 1.0) >= 0.5) return; // blink
        var label = TextComponent;
        if (label is null) return;
        var lrt = label.RectTransform;
        var lrect = lrt?.layoutRect ?? rect;
        var lm = lrt?.toScreen ?? toScreen;
        var set = label.Layout(lrect, lm, out float upp);
        float h = label.FontSize;
        float x, baseline;
        if (set is null || label.Lines.Count == 0 || text.Length == 0)
        {
            x = label.Alignment is TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter ? lrect.Center.X
                : label.Alignment is TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight ? lrect.XMax : lrect.XMin;
            baseline = lrect.Center.Y - h * 0.35f;
        }
        else
        {
            var o = label.LineOrigin(lrect, set, upp, 0);
            x = o.X + TextLayout.Measure(set, text, 0, Math.Clamp(CaretPosition, 0, text.Length)) * upp;
            baseline = o.Y + set.Descent * upp;
        }
        var caret = new RectF(x, baseline, MathF.Max(1.5f, h * 0.06f), h);
        context.Quad(0, lm, caret, new RectF(0, 0, 1, 1), CaretColor);
    }
}
