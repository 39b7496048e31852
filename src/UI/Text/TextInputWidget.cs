using System.Globalization;
using V3D.Engine;

namespace V3D.UI;

/// <summary>
/// A one-line or multi-line text field the player types into: focus by touch, a caret and a selection
/// that move by whole characters (a base character with its combining marks, a surrogate pair), placed by
/// touch and dragged out by moving the pointer, typing
/// of any Unicode text, backspace and delete, and submit on the enter key.
/// </summary>
public class TextInputWidget : TextWidget
{
    public const string FocusIn = "onFocusIn";
    public const string FocusOut = "onFocusOut";
    public const string Submit = "onSubmit";

    public int maxLength;
    public bool singleLine = true;
    public bool editable = true;
    public string promptText = "";
    /// <summary>Caret and selection as UTF-16 indices of the text; the selection runs from selectionStart to the caret.</summary>
    public int caretPosition { get; private set; }
    public int selectionStart { get; private set; }

    /// <summary>Colour of the selection's highlight.</summary>
    public Color32 selectionColor = new(80, 140, 255, 110);

    public TextInputWidget()
    {
        // Touching places the caret; dragging selects from there.
        onTouchBegin.Add(ctx =>
        {
            UIStage.inst.focus = this;
            caretPosition = selectionStart = CaretAt(ctx.inputEvent);
            ctx.CaptureTouch();
        });
        onTouchMove.Add(ctx =>
        {
            if (focused) caretPosition = CaretAt(ctx.inputEvent);
        });
    }

    int CaretAt(InputEvent e)
    {
        var layout = textField.Layout();
        if (layout == null) return base.text.Length;
        var p = GlobalToLocal(new Vector2(e.x, e.y)) - textField.LayoutOffset(layout, width, height);
        return Math.Clamp(layout.CaretIndexAt(base.text, p.x, p.y), 0, base.text.Length);
    }

    public WidgetEventListener onFocusIn => Listener(FocusIn);
    public WidgetEventListener onFocusOut => Listener(FocusOut);
    public WidgetEventListener onChanged => Listener(WidgetEvents.Changed);
    public WidgetEventListener onSubmit => Listener(Submit);

    public bool focused => UIStage.inst.focus == this;

    public override string text
    {
        get => base.text;
        set
        {
            base.text = value ?? "";
            caretPosition = selectionStart = base.text.Length;
        }
    }

    public void SetSelection(int start, int length)
    {
        var t = base.text;
        selectionStart = Math.Clamp(start, 0, t.Length);
        caretPosition = Math.Clamp(start + length, 0, t.Length);
    }

    /// <summary>Replaces the selection (or inserts at the caret) with typed text; control characters are dropped.</summary>
    public void ReplaceSelection(string typed)
    {
        if (!editable) return;
        var clean = new System.Text.StringBuilder(typed.Length);
        foreach (var ch in typed)
            if (!char.IsControl(ch) || (!singleLine && ch == '\n')) clean.Append(ch);
        var t = base.text;
        int a = Math.Min(selectionStart, caretPosition), b = Math.Max(selectionStart, caretPosition);
        string ins = clean.ToString();
        if (maxLength > 0)
        {
            int room = maxLength - (new StringInfo(t).LengthInTextElements - new StringInfo(t[a..b]).LengthInTextElements);
            if (room <= 0) ins = "";
            else if (new StringInfo(ins).LengthInTextElements > room) ins = new StringInfo(ins).SubstringByTextElements(0, room);
        }
        if (ins.Length == 0 && a == b) return;
        base.text = t[..a] + ins + t[b..];
        caretPosition = selectionStart = a + ins.Length;
        onChanged.Call();
    }

    /// <summary>Handles the frame's typed characters and editing keys; called by the stage for the focused input.</summary>
    public void HandleInput(string typed, Func<string, bool> keyDown)
    {
        if (typed.Length > 0) ReplaceSelection(typed);
        var t = base.text;
        if (keyDown("backspace"))
        {
            if (selectionStart == caretPosition && caretPosition > 0) selectionStart = PrevElement(t, caretPosition);
            ReplaceSelection("");
        }
        if (keyDown("delete"))
        {
            if (selectionStart == caretPosition && caretPosition < t.Length) selectionStart = NextElement(t, caretPosition);
            ReplaceSelection("");
        }
        if (keyDown("left")) caretPosition = selectionStart = PrevElement(base.text, caretPosition);
        if (keyDown("right")) caretPosition = selectionStart = NextElement(base.text, caretPosition);
        if (keyDown("home")) caretPosition = selectionStart = 0;
        if (keyDown("end")) caretPosition = selectionStart = base.text.Length;
        if (keyDown("escape"))
        {
            UIStage.inst.focus = null;
            return;
        }
        if (keyDown("return") || keyDown("enter"))
        {
            if (singleLine) onSubmit.Call();
            else ReplaceSelection("\n");
        }
    }

    static int PrevElement(string t, int i)
    {
        int prev = 0;
        var e = StringInfo.GetTextElementEnumerator(t);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= i) break;
            prev = e.ElementIndex;
        }
        return prev;
    }

    static int NextElement(string t, int i)
    {
        if (i >= t.Length) return t.Length;
        return i + StringInfo.GetNextTextElementLength(t, i);
    }

    internal override void Draw(DrawContext dc, in Affine2 m, float alphaValue, bool grey)
    {
        if (focused && selectionStart != caretPosition)
            dc.DrawSelection(textField, m, width, height, Math.Min(selectionStart, caretPosition), Math.Max(selectionStart, caretPosition), selectionColor);
        base.Draw(dc, m, alphaValue, grey);
        if (focused) dc.DrawCaret(textField, m, width, height, caretPosition, alphaValue);
    }
}
