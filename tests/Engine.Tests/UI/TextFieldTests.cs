/*
 * Drives a text field in a headless 540 by 960 window with simulated keys, typed text and pointer
 * moves, then checks its text, caret, selection anchor and focus. xUnit creates a new instance for
 * each test case, so the host, field, button and click count start fresh, and Dispose ends the
 * host. Most tests give the field focus with Select, pass a short script to Drive and assert on
 * the state it leaves. The test of laid-out widths builds its own host instead, because it needs
 * the field under different parents.
 */
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The text field as a desktop user drives it. Key sequences are written as steps separated by "|": 'text is typed
/// text, a key name a press, with S+ for Shift and C+ for Control (CS+ both).
/// </summary>
public class TextFieldTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);
    private readonly TextField field;
    /// <summary>
    /// Sits at y = 100, beneath the field, so that Down has somewhere to move the focus and a click
    /// has a target outside the field.
    /// </summary>
    private readonly Button below;
    private int clicks;

    /// <summary>
    /// The event system and canvas come before the controls, and one step runs a frame before a
    /// test sends its first input.
    /// </summary>
    public TextFieldTests()
    {
        Ui.EventSystem(host);
        var canvas = Ui.Canvas(host);
        field = TextField.Create(host.World, canvas, "search", fontSize: 20);
        Place(field.gameObject, 0, 0, 400, 40);
        var b = Ui.Box(host.World, "below", canvas, 0, 100, 400, 40);
        b.AddComponent<Image>();
        below = b.AddComponent<Button>();
        below.onClick.AddListener(() => clicks++);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With anchors and pivot at zero, x and y are the offset of the box's top-left corner from its
    /// parent's. The field therefore covers x 0 to 400 and y 0 to 40 of the window, which is why
    /// pointer tests can use y = 20 and plain window coordinates.
    /// </summary>
    private static void Place(GameObject o, float x, float y, float w, float h)
    {
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = Vector2.zero;
        o.Rect.AnchoredPosition = new Vector2(x, y);
        o.Rect.SizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// Runs the steps in order, each as its own host call. The split on "|" happens first, so typed
    /// text cannot contain that character. "CS+Left" has its plus at index 2, so "CS" sets both
    /// modifiers and "Left" is the key.
    /// </summary>
    private void Drive(string steps)
    {
        foreach (var step in steps.Split('|'))
        {
            // The quote is tested before the plus sign is looked for, so typed text may itself
            // contain a plus.
            if (step.StartsWith('\'')) host.TypeText(step[1..]);
            else
            {
                var plus = step.IndexOf('+');
                var mods = KeyModifiers.None;
                if (plus > 0)
                {
                    if (step[..plus].Contains('S')) mods |= KeyModifiers.Shift;
                    if (step[..plus].Contains('C')) mods |= KeyModifiers.Control;
                }
                // Without a plus sign the index is -1, so the slice starts at 0 and the whole step
                // is the key name. Enum.Parse throws on an unknown name, so a misspelt step fails
                // the test instead of being skipped.
                host.PressKey(Enum.Parse<Key>(step[(plus + 1)..]), mods);
            }
        }
    }

    /// <summary>
    /// Caret and anchor are equal when nothing is selected; otherwise the text between them is the
    /// selection and the caret is the end that moves. In "'hello world|CS+Left|C+X|Home|C+V", the
    /// caret jumps from 11 to 6 while the anchor stays, "world" is cut, and pasting it at 0 gives
    /// "worldhello " with the caret at 5. RemoteBack deletes leftwards, and with Control it takes
    /// trailing spaces along with the word before them. Positions count visible characters, not
    /// UTF-16 units.
    /// </summary>
    [Theory]
    // steps -> text, caret, selection anchor
    [InlineData("'hello", "hello", 5, 5)]
    [InlineData("'hello|Left|Left|'X", "helXlo", 4, 4)]
    [InlineData("'hello|Home|'>", ">hello", 1, 1)]
    [InlineData("'hello|Home|Right|End", "hello", 5, 5)]
    [InlineData("'hello world|S+Left|S+Left", "hello world", 9, 11)]
    [InlineData("'hello world|S+Home", "hello world", 0, 11)]
    [InlineData("'hello|S+Home|Left", "hello", 0, 0)]
    [InlineData("'hello|S+Home|Right", "hello", 5, 5)]
    [InlineData("'hello world|C+Left", "hello world", 6, 6)]
    [InlineData("'hello world|C+Left|C+Left", "hello world", 0, 0)]
    [InlineData("'hello, world|Home|C+Right|C+Right", "hello, world", 12, 12)]
    [InlineData("'hello world|CS+Left", "hello world", 6, 11)]
    [InlineData("'hello|RemoteBack", "hell", 4, 4)]
    [InlineData("'hello|Home|Delete", "ello", 0, 0)]
    [InlineData("'hello world|C+RemoteBack", "hello ", 6, 6)]
    [InlineData("'hello world  |C+RemoteBack", "hello ", 6, 6)]
    [InlineData("'hello world|Home|C+Delete", " world", 0, 0)]
    [InlineData("'hello world|S+Left|S+Left|RemoteBack", "hello wor", 9, 9)]
    [InlineData("'hello world|S+Home|'bye", "bye", 3, 3)]
    [InlineData("'hello|C+A|'x", "x", 1, 1)]
    [InlineData("'hello|C+A|C+C|End|C+V", "hellohello", 10, 10)]
    [InlineData("'hello world|CS+Left|C+X|Home|C+V", "worldhello ", 5, 5)]
    [InlineData("'hello|C+X|C+V", "hello", 5, 5)]
    [InlineData("'a|'b|'c|Left|S+Left|C+C|End|C+V", "abcb", 4, 4)]
    // A letter with a combining accent and an emoji with a skin tone are one character each to the caret.
    [InlineData("'e\u0301t\u00e9|Home|Right", "e\u0301t\u00e9", 2, 2)]
    [InlineData("'\U0001F44D\U0001F3FD!|Left|Left", "\U0001F44D\U0001F3FD!", 0, 0)]
    [InlineData("'x\U0001F44D\U0001F3FD|RemoteBack", "x", 1, 1)]
    // Line breaks and tabs arrive as spaces: the field holds one line.
    [InlineData("'a\r\nb\tc", "a b c", 5, 5)]
    public void Key_sequences_edit_the_text_the_caret_and_the_selection(string steps, string text, int caret, int anchor)
    {
        // Typed text is dropped unless a field has focus, so this must come before the script.
        field.Select();
        Drive(steps);
        Assert.Equal(text, field.text);
        Assert.Equal(caret, field.caretPosition);
        Assert.Equal(anchor, field.selectionAnchorPosition);
        // The text component that draws the words must agree with the field's own value after
        // every sequence.
        Assert.Equal(text, field.textComponent!.text);
    }

    /// <summary>
    /// Text that goes over the limit is cut, not refused as a whole. In the third case S+Left
    /// selects "c", so replacing it frees one place: "x" fits and "yz" is dropped. In the last case
    /// the emoji and its skin tone count as one of two characters, leaving room for "a" but not
    /// "b".
    /// </summary>
    [Theory]
    // limit, steps -> text
    [InlineData(3, "'hello", "hel")]
    [InlineData(3, "'ab|'cd", "abc")]
    [InlineData(3, "'abc|S+Left|'xyz", "abx")]
    [InlineData(2, "'\U0001F44D\U0001F3FDab", "\U0001F44D\U0001F3FDa")]
    public void A_character_limit_cuts_what_comes_in(int limit, string steps, string text)
    {
        field.characterLimit = limit;
        field.Select();
        Drive(steps);
        Assert.Equal(text, field.text);
    }

    /// <summary>
    /// Setting the clipboard from outside first shows that paste reads the world's clipboard and
    /// not a private buffer of the field.
    /// </summary>
    [Fact]
    public void Copy_and_cut_go_through_the_world_clipboard()
    {
        host.World.Clipboard.SetText("from elsewhere");
        field.Select();
        Drive("C+V|'!|C+A|C+C");
        Assert.Equal("from elsewhere!", host.World.Clipboard.GetText());
        // Home drops the selection and puts the caret at 0, whatever S+End did. CS+Right then
        // selects "from" without the space after it, so the cut leaves " elsewhere!" with its
        // leading space.
        Drive("S+End|Home|CS+Right|C+X");
        Assert.Equal("from", host.World.Clipboard.GetText());
        Assert.Equal(" elsewhere!", field.text);
    }

    /// <summary>
    /// Key.Back plays Escape here. The first press ends the edit and is kept from the app, also
    /// when the field is empty; with clearOnEscape it empties the text as well. A second press
    /// finds no edit to end and reaches the app. In the last case Centre starts the edit again, so
    /// "x" is typed into the field.
    /// </summary>
    [Theory]
    // search field, steps -> text after, still editing, the app heard the last Escape
    [InlineData(false, "'abc|Back", "abc", false, false)]
    [InlineData(true, "'abc|Back", "", false, false)]
    [InlineData(true, "'abc|Back|Back", "", false, true)]
    [InlineData(false, "Back", "", false, false)]
    [InlineData(false, "Back|Back", "", false, true)]
    [InlineData(false, "Back|Centre|'x", "x", true, false)]
    public void Escape_first_leaves_the_field_and_only_then_reaches_the_app(bool search, string steps, string text, bool editing, bool appHeard)
    {
        field.clearOnEscape = search;
        field.Select();
        Drive(steps);
        Assert.Equal(text, field.text);
        Assert.Equal(editing, field.isFocused);
        // Reports on the latest key press, so a script with two Escapes tells what happened to the
        // second.
        Assert.Equal(appHeard, host.World.Input.GetBackDown());
    }

    /// <summary>
    /// The field consumes the keys it edits with, so app shortcuts on them stay quiet during an
    /// edit. Up has no use in a single line and is left for the app.
    /// </summary>
    [Theory]
    // keys pressed while editing -> what the app still hears this frame
    [InlineData(Key.Left, false)]
    [InlineData(Key.Right, false)]
    [InlineData(Key.Home, false)]
    [InlineData(Key.RemoteBack, false)]
    [InlineData(Key.Centre, false)]
    [InlineData(Key.Up, true)]
    public void Keys_the_field_uses_do_not_reach_the_app(Key key, bool appHears)
    {
        field.Select();
        // Gives Left, Home and RemoteBack some text to act on.
        Drive("'abc");
        host.PressKey(key);
        Assert.Equal(appHears, host.World.Input.GetKeyDown(key));
    }

    /// <summary>
    /// Nothing calls Select here: the first Down, with nothing selected, must land on the field and
    /// start the edit by itself.
    /// </summary>
    [Fact]
    public void Focus_comes_from_the_navigator_and_moves_on_with_Down()
    {
        host.PressKey(Key.Down);
        Assert.True(field.isSelected);
        Assert.True(field.isFocused);
        Assert.Same(field, host.World.UI.FocusedTextField);
        // Right is pressed with the caret already at the end of "ab". The field must still keep
        // the key, or the navigator could move the selection away.
        Drive("'ab|Right|Left");
        Assert.True(field.isSelected);
        host.PressKey(Key.Down);
        Assert.True(below.isSelected);
        Assert.False(field.isFocused);
        // The world's record of the editing field has to be cleared too, not just the field's own
        // flag.
        Assert.Null(host.World.UI.FocusedTextField);
        // With no field editing, Enter presses the button again.
        host.PressKey(Key.Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Typed_text_without_a_focused_field_goes_nowhere()
    {
        host.TypeText("abc");
        Assert.Equal("", field.text);
    }

    /// <summary>
    /// A drag x of -1 means a plain press. The caret goes to the nearest gap between characters: x
    /// = 37 is 25 px into the text, about 2.3 characters, so it lands at 2. A drag from 34 to 78
    /// runs from 22 / 11 = 2, the anchor, to 66 / 11 = 6, the caret. Presses outside the text clamp
    /// to 0 or 8.
    /// </summary>
    [Theory]
    // press x, drag to x (or none) -> caret, anchor; the text is "abcdefgh", 11 px a character from x = 12
    [InlineData(390, -1, 8, 8)]
    [InlineData(1, -1, 0, 0)]
    [InlineData(12 + 22 + 3, -1, 2, 2)]
    [InlineData(12 + 22, 12 + 66, 6, 2)]
    [InlineData(300, 12, 0, 8)]
    public void The_pointer_places_the_caret_and_a_drag_selects(float pressX, float dragX, int caret, int anchor)
    {
        // Set without selecting the field, so the press alone must bring the focus.
        field.text = "abcdefgh";
        host.PressAt(new Vector2(pressX, 20));
        Assert.True(field.isFocused);
        if (dragX >= 0)
        {
            // Moves in five equal parts, as a real drag reports several positions; the last, at i
            // = 5, is exactly dragX.
            for (var i = 1; i <= 5; i++) host.MoveTo(new Vector2(pressX + (dragX - pressX) * i / 5, 20));
        }
        host.ReleaseAt(new Vector2(dragX >= 0 ? dragX : pressX, 20));
        Assert.Equal(caret, field.caretPosition);
        Assert.Equal(anchor, field.selectionAnchorPosition);
    }

    /// <summary>
    /// In the first case the click at 34 puts the caret at 2, and the Shift press at 78 moves it to
    /// 6 while 2 becomes the anchor. The second case extends leftwards, from 6 to 0.
    /// </summary>
    [Theory]
    // first press x, then a press with Shift at x -> caret, anchor (the first press's caret stays the other end)
    [InlineData(12 + 22, 12 + 66, 6, 2)]
    [InlineData(12 + 66, 1, 0, 6)]
    public void A_press_with_Shift_extends_the_selection_from_the_caret(float firstX, float shiftX, int caret, int anchor)
    {
        field.text = "abcdefgh";
        host.ClickAt(new Vector2(firstX, 20));
        host.PressAt(new Vector2(shiftX, 20), KeyModifiers.Shift);
        host.ReleaseAt(new Vector2(shiftX, 20));
        Assert.Equal(caret, field.caretPosition);
        Assert.Equal(anchor, field.selectionAnchorPosition);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        field.Select();
        host.Click("below");
        Assert.False(field.isFocused);
        Assert.False(field.isSelected);
    }

    /// <summary>
    /// Checks both the placeholder's enabled flag and the draw list, so a placeholder that is
    /// enabled but never drawn would fail too.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("a", false)]
    public void The_placeholder_shows_while_the_field_is_empty(string text, bool shown)
    {
        field.placeholder = "Search sounds";
        field.text = text;
        host.Step();
        Assert.Equal(shown, field.placeholderComponent!.enabled);
        Assert.Equal(shown, Ui.Words(host).Contains("text:Search sounds"));
    }

    [Fact]
    public void The_caret_follows_the_text_and_blinks_while_editing()
    {
        field.Select();
        Drive("'abc");
        var caret = field.caretImage!;
        Assert.True(caret.enabled);
        // The text starts at 12 and three characters take 33 px, so the caret belongs at 45, drawn
        // one pixel to the left.
        Assert.Equal(12 + 33 - 1, caret.rectTransform.WorldRect.x, 1);
        // The caret is hidden 0.6 s after the typing and back at 1.2 s.
        host.Run(0.6);
        Assert.False(caret.enabled);
        host.Run(0.6);
        Assert.True(caret.enabled);
        host.PressKey(Key.Back);
        // Ending the edit hides the caret at once, even though it was in the visible part of its
        // blink.
        Assert.False(caret.enabled);
    }

    /// <summary>
    /// Sixty characters of 11 px make 660 px, wider than the 400 px field, so the text has to shift
    /// left to keep the caret in view.
    /// </summary>
    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_in_the_field()
    {
        field.Select();
        Drive("'" + new string('x', 60));
        // The text component's parent is the visible area; the text itself slides inside it.
        var area = field.textComponent!.gameObject.Parent!.Rect.WorldRect;
        Assert.InRange(field.caretImage!.rectTransform.WorldRect.x, area.x, area.xMax);
        Drive("Home");
        // Home must scroll all the way back, leaving the caret one pixel left of the area's edge
        // as at the start of a short text.
        Assert.Equal(area.x - 1, field.caretImage!.rectTransform.WorldRect.x, 1);
    }

    /// <summary>
    /// Each name picks a case of the switch in the test below; "resized" is the one that falls to
    /// its default.
    /// </summary>
    public static TheoryData<string> Placements => new() { "row", "unstretched root", "resized" };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_long_text_scrolls_within_the_width_the_field_was_laid_out_at(string placement)
    {
        using var h = new HeadlessHost(540, 960);
        Ui.EventSystem(h);
        var canvas = Ui.Canvas(h);
        TextField f;
        GameObject? holder = null;
        switch (placement)
        {
            case "row":
                // A row sizes the field; the field's own size says nothing.
                holder = Ui.Box(h.World, "row", canvas, 0, 0, 300, 40);
                var row = holder.AddComponent<HorizontalLayoutGroup>();
                row.childControlWidth = row.childControlHeight = true;
                row.childForceExpandWidth = row.childForceExpandHeight = true;
                f = TextField.Create(h.World, holder, "field", fontSize: 20);
                break;
            case "unstretched root":
                // Stretched over a root that is not itself stretched over the window.
                holder = h.World.CreateObject("root");
                holder.AddComponent<Canvas>();
                f = TextField.Create(h.World, holder, "field", fontSize: 20);
                f.gameObject.Rect.Stretch(0, 0, 240, 920);
                break;
            default:
                // Starts at 500 px, still narrower than the 660 px text, and shrinks to 200 px
                // after the typing.
                holder = Ui.Box(h.World, "holder", canvas, 0, 0, 500, 40);
                f = TextField.Create(h.World, holder, "field", fontSize: 20);
                f.gameObject.Rect.Stretch();
                break;
        }
        h.Step();
        f.Select();
        // Types one character per call, so the scroll position is worked out again as the text
        // grows past the edge.
        foreach (var c in new string('x', 60)) h.TypeText(c.ToString());
        h.Step();
        if (placement == "resized")
        {
            // No key follows the resize, so the field has to notice the new width and scroll again
            // without any input.
            holder.Rect.SizeDelta = new Vector2(200, 40);
            h.Step(2);
        }
        var area = f.textComponent!.gameObject.Parent!.Rect.WorldRect;
        // Rough bounds that suit a 300 px row and a holder cut to 200 px, and that reject an area
        // which collapsed or took the window's 540 px.
        Assert.InRange(area.width, 100, 400);
        var caret = f.caretImage!.rectTransform.WorldRect.x;
        // The caret at the end stays in sight, at the area's right edge rather than short of it or past it.
        Assert.InRange(caret, area.xMax - 8, area.xMax);
        h.PressKey(Key.Home);
        Assert.Equal(area.x - 1, f.caretImage.rectTransform.WorldRect.x, 1);
    }
}
