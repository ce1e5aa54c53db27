/*
 * Positions and sizes the objects handed over in parts, which must be set before the first late
 * update. Each late update calls Apply, which builds a key from the window, the visible rows and
 * the texts, and stops there when the key equals the last one. Otherwise Portrait or Landscape
 * walks down the card with a running y, measures and places header, rows and buttons, sizes the
 * card and returns the height used. Apply compares that height with the free room and, when it is
 * too tall, repeats the pass with a smaller unit.
 */
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Places a consent panel's card for the window: landscape puts the document rows beside the switches and Accept or
/// Close under them on the right; portrait stacks everything in one column. Everything scales with the window's short
/// side, and shrinks further when the card would not fit. Laid out again whenever the window, a shown row or a text changed.
/// </summary>
public sealed class ConsentPanelLayout : Component
{
    /// <summary>
    /// Stands in while the world's UI has no measurer of its own, so text heights can be computed
    /// at any time.
    /// </summary>
    private static readonly ApproximateTextMeasurer fallbackMeasurer = new();

    /// <summary>
    /// Set this before the first pass: it is not part of the key in Apply, so changing it alone
    /// does not cause a new layout.
    /// </summary>
    public bool portrait;
    public ConsentPanelParts parts = null!;

    /// <summary>
    /// The key of the last layout. A real key contains separators and so differs from this empty
    /// start, which makes the first Apply do a full pass.
    /// </summary>
    private string laidOut = "";

    /// <summary>The unit every size is a multiple of: 1 on a 540-pixel short side, up to 1.45 on large windows.</summary>
    internal static float Unit(int width, int height) => Math.Clamp(Math.Min(width, height) / 600f, 0.85f, 1.45f);

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var p = parts;
        // The separator keeps neighbouring values apart, so 1 and 11 do not read like 11 and 1. A
        // missing contact row or text joins as an empty string. A new text or condition that
        // affects the layout must be added here, or its change will not be noticed.
        var key = string.Join('\u0001', Screen.width, Screen.height, World.UI.ReservedEdges, p.privacyRow.ActiveSelf, p.tosRow.ActiveSelf, p.adsRow.ActiveSelf,
            p.analyticsRow.ActiveSelf, p.contactRow?.ActiveSelf, p.accept.ActiveSelf, p.title.text, p.description.text,
            p.adsDesc.text, p.analyticsDesc.text, p.contactText?.text);
        if (key == laidOut) return;
        laidOut = key;
        // Four percent of the short side, within 10 to 40: a 720-pixel side gives 28.8, rounded to
        // 29.
        var margin = MathF.Round(Math.Clamp(Math.Min(Screen.width, Screen.height) * 0.04f, 10, 40));
        // A 720-pixel short side gives 720 / 600 = 1.2; below 510 the unit stays at 0.85 and above
        // 870 at 1.45.
        var unit = Unit(Screen.width, Screen.height);
        // A window too small for the card at its unit gets a smaller unit; twice is enough to converge.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var height = portrait ? Portrait(unit, margin) : Landscape(unit, margin);
            // A strip reserved along an edge (the banner's) is not the card's to take.
            var room = Screen.height - World.UI.ReservedEdges.top - World.UI.ReservedEdges.bottom - 2 * margin;
            if (height <= room) break;
            // A card 800 high with room for 600 has its unit multiplied by 0.75. Texts wrap anew
            // at the new size, so the height does not shrink in exact proportion and has to be
            // measured again. The floor of 0.5 also covers a room of zero or less, which would
            // otherwise make the unit zero or negative.
            unit *= MathF.Max(room / height, 0.5f);
        }
    }

    /// <summary>
    /// With u at 1 in a window 1280 wide, the card is 1040, inner is 988, the left column 415 and
    /// the right one 988 - 415 - 22 = 551.
    /// </summary>
    private float Landscape(float u, float margin)
    {
        var p = parts;
        var width = MathF.Min(Screen.width - 2 * margin, 1040 * u);
        var pad = 26 * u;
        var inner = width - 2 * pad;
        var y = Header(u, pad, inner);
        var left = MathF.Round(inner * 0.42f);
        var gap = 22 * u;
        var right = inner - left - gap;
        // Each column keeps its own running y from the same start, so a hidden row closes up only
        // its own column.
        var ly = y;
        foreach (var row in new[] { p.privacyRow, p.tosRow })
        {
            if (!row.ActiveSelf) continue;
            DocumentRow(row, u, pad, ly, left);
            // 58 units is the height DocumentRow gives the row, so the two must change together;
            // 12 is the gap.
            ly += 58 * u + 12 * u;
        }
        var ry = y;
        foreach (var row in new[] { p.adsRow, p.analyticsRow })
        {
            if (!row.ActiveSelf) continue;
            ry += SwitchRow(row, row == p.adsRow ? p.adsHighlight : p.analyticsHighlight, u, pad + left + gap, ry, right) + 12 * u;
        }
        // The longer column decides where the buttons go, so they clear both.
        y = MathF.Max(ly, ry) + 8 * u;
        var buttonWidth = MathF.Min(240 * u, right);
        // Accept and close get the same rectangle whether active or not, so swapping one for the
        // other leaves the button in place.
        foreach (var b in new[] { p.accept, p.close }) ActionButton(b, u, pad + inner - buttonWidth, y, buttonWidth);
        y += 54 * u + pad;
        Card(width, y);
        return y;
    }

    /// <summary>
    /// Takes the same steps as Landscape in one column of full inner width, so every visible row
    /// adds to the height.
    /// </summary>
    private float Portrait(float u, float margin)
    {
        var p = parts;
        var width = MathF.Min(Screen.width - 2 * margin, 640 * u);
        var pad = 22 * u;
        var inner = width - 2 * pad;
        var y = Header(u, pad, inner);
        foreach (var row in new[] { p.privacyRow, p.tosRow })
        {
            if (!row.ActiveSelf) continue;
            DocumentRow(row, u, pad, y, inner);
            y += 58 * u + 10 * u;
        }
        foreach (var row in new[] { p.adsRow, p.analyticsRow })
        {
            if (!row.ActiveSelf) continue;
            // No highlight is passed, so SwitchRow places just the row and its contents here.
            y += SwitchRow(row, null, u, pad, y, inner) + 10 * u;
        }
        if (p.contactRow is { ActiveSelf: true } contact) y += ContactRow(contact, u, pad, y, inner) + 10 * u;
        y += 8 * u;
        foreach (var b in new[] { p.accept, p.close }) ActionButton(b, u, pad, y, inner);
        y += 54 * u + pad;
        Card(width, y);
        return y;
    }

    /// <summary>
    /// Centres the card on its parent; the height comes last because it is known only after
    /// everything inside has been placed.
    /// </summary>
    private void Card(float width, float height)
    {
        var card = parts.card;
        card.AnchorMin = card.AnchorMax = card.Pivot = new Vector2(0.5f, 0.5f);
        card.AnchoredPosition = Vector2.zero;
        card.SizeDelta = new Vector2(MathF.Round(width), MathF.Round(height));
        card.gameObject.GetComponent<Image>()!.cornerRadius = 22 * Unit(Screen.width, Screen.height);
    }

    /// <summary>Logo and name, then the title and the description; returns where the rows begin.</summary>
    private float Header(float u, float pad, float inner)
    {
        var p = parts;
        var logo = 46 * u;
        Place(p.logo.rectTransform, pad, pad, logo, logo);
        p.appName.fontSize = MathF.Round(19 * u);
        Place(p.appName.rectTransform, pad + logo + 14 * u, pad, inner - logo - 14 * u, logo);
        var y = pad + logo + 16 * u;
        p.title.fontSize = MathF.Round(30 * u);
        // The font size has to be set before measuring, since the height depends on it.
        var th = TextHeight(p.title, inner);
        Place(p.title.rectTransform, pad, y, inner, th);
        y += th + 6 * u;
        p.description.fontSize = MathF.Round(17 * u);
        // An empty description takes no height, though the gaps around it remain.
        var dh = p.description.text.Length == 0 ? 0 : TextHeight(p.description, inner);
        Place(p.description.rectTransform, pad, y, inner, dh);
        return y + dh + 20 * u;
    }

    private static void DocumentRow(GameObject row, float u, float x, float y, float width)
    {
        var h = 58 * u;
        Place(row.Rect, x, y, width, h);
        var frame = 3 * u;
        var face = row.Find("face")!;
        Place(face.Rect, frame, frame, width - 2 * frame, h - 2 * frame);
        face.GetComponent<Image>()!.cornerRadius = 12 * u;
        // The outer radius is the face's plus the frame, so the border keeps an even thickness
        // around the corners.
        row.GetComponent<Image>()!.cornerRadius = 12 * u + frame;
        var label = face.Find("label")!.GetComponent<Text>()!;
        label.fontSize = MathF.Round(18 * u);
        // The label ends 42 units before the face's right edge and the chevron starts 40 before
        // it, which keeps them from overlapping.
        Place(label.rectTransform, 18 * u, 0, width - 2 * frame - 60 * u, h - 2 * frame);
        var chevron = face.Find("chevron")!.GetComponent<Text>()!;
        chevron.fontSize = MathF.Round(28 * u);
        Place(chevron.rectTransform, width - 2 * frame - 40 * u, 0, 28 * u, h - 2 * frame);
    }

    /// <summary>A switch row: its name and description on the left, the switch on the right; returns its height.</summary>
    private float SwitchRow(GameObject row, GameObject? highlight, float u, float x, float y, float width)
    {
        var frame = 3 * u;
        var innerPad = 16 * u;
        var switchW = 64 * u;
        var switchH = 32 * u;
        // What is left for text after the frame, the padding, the switch and a 12-unit gap: a row
        // 551 wide at u = 1 leaves 437.
        var textW = width - 2 * frame - 2 * innerPad - switchW - 12 * u;
        var face = row.Find("face")!;
        var label = face.Find("label")!.GetComponent<Text>()!;
        label.fontSize = MathF.Round(18 * u);
        var lh = TextHeight(label, textW);
        var desc = row == parts.adsRow ? parts.adsDesc : parts.analyticsDesc;
        desc.fontSize = MathF.Round(15 * u);
        var dh = desc.text.Length == 0 ? 0 : TextHeight(desc, textW);
        var body = lh + (dh > 0 ? 4 * u + dh : 0);
        // A short text still leaves room for the switch: a body of 20 at u = 1 gives 32 + 32 + 6 =
        // 70.
        var h = MathF.Max(body, switchH) + 2 * innerPad + 2 * frame;
        Place(row.Rect, x, y, width, h);
        if (highlight != null)
        {
            Place(highlight.Rect, 0, 0, width, h);
            highlight.GetComponent<Image>()!.cornerRadius = 12 * u + frame;
        }
        Place(face.Rect, frame, frame, width - 2 * frame, h - 2 * frame);
        face.GetComponent<Image>()!.cornerRadius = 12 * u;
        // Centres the text block in the face; when the text is taller than the switch this equals
        // innerPad.
        var top = (h - 2 * frame - body) / 2;
        Place(label.rectTransform, innerPad, top, textW, lh);
        Place(desc.rectTransform, innerPad, top + lh + 4 * u, textW, dh);
        // The switch is the face's one child that is not a text.
        var sw = face.Children.First(c => c.GetComponent<Text>() == null);
        Place(sw.Rect, width - 2 * frame - innerPad - switchW, (h - 2 * frame - switchH) / 2, switchW, switchH);
        return h;
    }

    private float ContactRow(GameObject row, float u, float x, float y, float width)
    {
        // Lined up with the faces of the rows above, which sit inside their highlight frames.
        x += 3 * u;
        width -= 6 * u;
        var innerPad = 14 * u;
        var label = row.Find("label")!.GetComponent<Text>()!;
        label.fontSize = MathF.Round(14 * u);
        var lh = TextHeight(label, width - 2 * innerPad);
        var text = row.Find("textContactUsDesc")!.GetComponent<Text>()!;
        text.fontSize = MathF.Round(16 * u);
        var th = TextHeight(text, width - 2 * innerPad);
        var h = lh + 4 * u + th + 2 * innerPad;
        Place(row.Rect, x, y, width, h);
        row.GetComponent<Image>()!.cornerRadius = 12 * u;
        Place(label.rectTransform, innerPad, innerPad, width - 2 * innerPad, lh);
        Place(text.rectTransform, innerPad, innerPad + lh + 4 * u, width - 2 * innerPad, th);
        return h;
    }

    private static void ActionButton(GameObject button, float u, float x, float y, float width)
    {
        var h = 54 * u;
        var frame = 3 * u;
        Place(button.Rect, x, y, width, h);
        button.GetComponent<Image>()!.cornerRadius = 14 * u + frame;
        var face = button.Find("face")!;
        Place(face.Rect, frame, frame, width - 2 * frame, h - 2 * frame);
        face.GetComponent<Image>()!.cornerRadius = 14 * u;
        var label = face.Find("label")!.GetComponent<Text>()!;
        label.fontSize = MathF.Round(20 * u);
        label.rectTransform.Stretch();
    }

    /// <summary>
    /// Rounded up to whole pixels, so the rounding in Place cannot cut the last line short.
    /// </summary>
    private float TextHeight(Text text, float maxWidth) =>
        MathF.Ceiling((World.UI.Measurer ?? fallbackMeasurer).Measure(text, text.text, maxWidth).y);

    /// <summary>
    /// Coordinates run from the parent's origin, with y growing down the card. Position and size
    /// are rounded separately to land on whole pixels, so a right edge can differ by a pixel from
    /// the rounded sum.
    /// </summary>
    internal static void Place(RectTransform r, float x, float y, float w, float h)
    {
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.zero;
        r.AnchoredPosition = new Vector2(MathF.Round(x), MathF.Round(y));
        r.SizeDelta = new Vector2(MathF.Round(w), MathF.Round(h));
    }
}
