using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

public class FocusTests
{
    private readonly HeadlessHost host = new(540, 960);
    private readonly List<string> pressed = new();
    private readonly GameObject grid;

    /// <summary>
    /// Swallows only Up: returning false for other keys lets them go on to move the selection.
    /// </summary>
    private sealed class UpTaker : Component, IKeyHandler
    {
        public readonly List<Key> Heard = new();
        public bool SawUpInUpdate;

        public bool OnKey(Key key)
        {
            Heard.Add(key);
            return key == Key.Up;
        }

        /// <summary>
        /// The |= keeps a single sighting from being wiped by later frames.
        /// </summary>
        protected internal override void Update() => SawUpInUpdate |= Input.GetKeyDown(Key.Up);
    }

    // A grid of buttons 150 pixels apart: rows a, b, c and columns 1, 2, 3, with b2 missing and c3 unusable.
    public FocusTests()
    {
        Ui.EventSystem(host);
        grid = Ui.Canvas(host, "grid");
        foreach (var row in "abc")
            for (var col = 1; col <= 3; col++)
            {
                var name = $"{row}{col}";
                if (name == "b2") continue;
                var b = AddButton(name, grid, (col - 1) * 150, (row - 'a') * 150);
                if (name == "c3") b.interactable = false;
            }
        // Gives the buttons their laid-out rectangles before the first arrow compares positions.
        host.Step();
    }

    private Button AddButton(string name, GameObject parent, float x, float y)
    {
        var b = Ui.ImageBox(host.World, name, parent, x, y, 100, 100).gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => pressed.Add(name));
        return b;
    }

    private static Key KeyOf(char c) => c switch
    {
        'L' => Key.Left,
        'R' => Key.Right,
        'U' => Key.Up,
        'D' => Key.Down,
        _ => Key.Centre,
    };

    /// <summary>
    /// Maps "R L" to one name per key, with "-" while nothing is selected; a repeated name means
    /// the key moved nothing.
    /// </summary>
    private string Walk(string keys) => string.Join(' ', keys.Split(' ').Select(k =>
    {
        host.PressKey(KeyOf(k[0]));
        return host.World.UI.selectedSelectable?.name ?? "-";
    }));

    [Theory]
    // The first arrow selects the panel's first control; then each arrow goes to the nearest control that way.
    [InlineData("R R R", "a1 a2 a3")]
    [InlineData("D D D", "a1 b1 c1")]
    [InlineData("U L", "a1 a1")]
    // Over the hole straight ahead wins over the diagonal neighbours; an unusable control is passed over.
    [InlineData("R R D D", "a1 a2 c2 c2")]
    [InlineData("R R R D L", "a1 a2 a3 b3 b1")]
    [InlineData("D D D R R", "a1 b1 c1 c2 b3")]
    public void Arrows_move_the_selection_to_the_nearest_control_in_that_direction(string keys, string expected)
    {
        using var _ = host;
        Assert.Equal(expected, Walk(keys));
    }

    [Theory]
    // a1 names a3 to its right; a3 names c1 above it and c3 (unusable) below it, which falls back to geometry.
    [InlineData("R R", "a1 a3")]
    [InlineData("R R L", "a1 a3 a2")]
    [InlineData("R R U", "a1 a3 c1")]
    [InlineData("R R D", "a1 a3 b3")]
    // c1 names a1 below it only at the grid's edge: up goes to b1 as before, down (nothing there) wraps to a1.
    [InlineData("D D D U", "a1 b1 c1 b1")]
    [InlineData("D D D D", "a1 b1 c1 a1")]
    public void A_named_neighbour_wins_over_the_nearest_control_unless_it_cannot_be_used(string keys, string expected)
    {
        using var _ = host;
        var c1 = host.World.Find("c1")!.AddComponent<FocusNeighbours>();
        c1.atEdgeOnly = true;
        c1.down = host.World.Find("a1")!.GetComponent<Button>();
        c1.up = host.World.Find("a1")!.GetComponent<Button>();
        var a1 = host.World.Find("a1")!.AddComponent<FocusNeighbours>();
        a1.right = host.World.Find("a3")!.GetComponent<Button>();
        var a3 = host.World.Find("a3")!.AddComponent<FocusNeighbours>();
        a3.up = host.World.Find("c1")!.GetComponent<Button>();
        a3.down = host.World.Find("c3")!.GetComponent<Button>();
        Assert.Equal(expected, Walk(keys));
    }

    [Fact]
    public void Enter_presses_the_selected_control_which_is_drawn_in_its_selected_colour()
    {
        using var _ = host;
        // With nothing selected yet, Enter has no target and must press nothing.
        host.PressKey(Key.Centre);
        Assert.Empty(pressed);
        Walk("D D C");
        Assert.Equal(["b1"], pressed);
        var b1 = host.World.Find("b1")!.GetComponent<Button>()!;
        Assert.Equal((SelectionState.Selected, b1.colors.selectedColor), (b1.state, b1.GetComponent<Image>()!.tint));
        Assert.Equal(SelectionState.Normal, host.World.Find("a1")!.GetComponent<Button>()!.state);
    }

    [Fact]
    public void The_topmost_panel_keeps_the_keys_and_its_key_takers_hear_them_first()
    {
        using var _ = host;
        var dialog = Ui.Canvas(host, "dialog", order: 5);
        AddButton("ok", dialog, 300, 600);
        AddButton("cancel", dialog, 100, 600);
        var taker = dialog.AddComponent<UpTaker>();
        // Right selects "ok", the first added, although "cancel" lies further left. Up is
        // swallowed, so "cancel" stays selected.
        Assert.Equal("ok cancel cancel", Walk("R L U"));
        Assert.Equal([Key.Right, Key.Left, Key.Up], taker.Heard);
        // A key taken in OnKey must not also show up as pressed in Update.
        Assert.False(taker.SawUpInUpdate);

        // Closed, the dialog hands the keys back to the grid; a panel marked inside the grid keeps them to itself.
        dialog.SetActive(false);
        Assert.Equal("a1 a2", Walk("D R"));
        var panel = Ui.Box(host.World, "panel", grid, 0, 500, 540, 200);
        panel.AddComponent<FocusPanel>();
        AddButton("p1", panel, 0, 0);
        AddButton("p2", panel, 150, 0);
        // The last Up stays on p2 although grid buttons lie above the panel.
        Assert.Equal("p1 p2 p2", Walk("U R U"));
    }

    [Fact]
    public void A_selected_slider_takes_left_and_right_and_leaves_up_and_down_to_the_panel()
    {
        using var _ = host;
        var slider = Ui.ImageBox(host.World, "slider", grid, 0, 500, 400, 40).gameObject.AddComponent<Slider>();
        slider.minValue = -80;
        slider.maxValue = 20;
        slider.value = 0;
        slider.Select();
        // The value goes 0, -10, -20, -10: a step is a tenth of the 100-wide range.
        Assert.Equal("slider slider slider", Walk("L L R"));
        Assert.Equal(-10, slider.value, 3);
        // The slider's centre is at x 200, straight below c2's.
        Assert.Equal("c2", Walk("U"));
    }
}
