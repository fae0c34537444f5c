/*
 * Checks the screen rectangles that StackLayout and GridLayout give to the children of their node.
 * Each test builds a small tree, steps the host so that the groups lay it out, and compares
 * positions worked out by hand. The default scene shows canvas units one to one, so the expected
 * numbers can be read straight from the sizes, gaps and padding.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    private static Node Child(Node parent, string name, float w, float h)
    {
        var node = new Node(name, parent);
        node.Rect.Sized(w, h);
        return node;
    }

    /// <summary>
    /// Current only after a step, since the groups place their children then.
    /// </summary>
    private static RectF At(Node node) => node.Rect.ScreenRect;

    // A stack at (100, 50) of 400 × 600 with padding left 10, top 20, right 30, bottom 40: its inner
    // rectangle runs from x 110 to 470 (360 wide) and starts at y 70.
    [Theory]
    [InlineData(StackAlign.Start, 110f, 100f, 110f, 200f)]
    [InlineData(StackAlign.Center, 240f, 100f, 190f, 200f)]
    [InlineData(StackAlign.End, 370f, 100f, 270f, 200f)]
    [InlineData(StackAlign.Stretch, 110f, 360f, 110f, 360f)]
    public void A_vertical_stack_puts_its_children_one_below_the_other_and_aligns_them_across(StackAlign align, float x0, float w0, float x1, float w1)
    {
        using var ui = new UiTestScene();
        var stack = new Node("Stack", ui.Canvas);
        stack.Rect.Place(100, 50, 400, 600);
        var layout = stack.AddComponent(new StackLayout { Spacing = 15, Padding = new Insets(10, 20, 30, 40), Align = align });
        var first = Child(stack, "First", 100, 80);
        var second = Child(stack, "Second", 200, 60);
        ui.Host.Step();

        // The second child starts at 70 + 80 + 15 = 165. Across, Center puts the first at 110 +
        // (360 - 100) / 2 = 240 and End at 470 - 100 = 370, while Stretch replaces the width with
        // 360 and leaves the height alone.
        Assert.Equal(new RectF(x0, 70, w0, 80), At(first));
        Assert.Equal(new RectF(x1, 165, w1, 60), At(second));
        Assert.Equal(StackDirection.Vertical, layout.Direction);
    }

    [Fact]
    public void A_horizontal_stack_runs_left_to_right_and_its_children_move_with_the_stack()
    {
        using var ui = new UiTestScene();
        var row = new Node("Row", ui.Canvas);
        row.Rect.Centered(600, 100);
        row.AddComponent(new StackLayout { Direction = StackDirection.Horizontal, Spacing = 40, Align = StackAlign.End });
        var no = Child(row, "No", 280, 100);
        var yes = Child(row, "Yes", 280, 80);
        ui.Host.Step();
        // The centred row starts at (660, 490). Yes follows at 660 + 280 + 40 = 980, and End in a
        // horizontal stack means the bottom edge: 590 - 80 = 510.
        Assert.Equal(new RectF(660, 490, 280, 100), At(no));
        Assert.Equal(new RectF(980, 510, 280, 80), At(yes));

        // Popping the row in at half size scales the children about its centre with it.
        row.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.Host.Step();
        // The row's centre is (960, 540). The left edge, 300 away from it, comes to 150 away,
        // which is 810.
        Assert.Equal(new RectF(810, 515, 140, 50), At(no));
    }

    [Fact]
    public void Hidden_children_take_no_room_unless_the_group_keeps_their_places_and_one_switched_on_is_placed_in_the_same_frame()
    {
        using var ui = new UiTestScene();
        var closing = new Node("Closing", ui.Canvas);
        closing.AddComponent(new StackLayout { Spacing = 10 });
        var keeping = new Node("Keeping", ui.Canvas);
        keeping.AddComponent(new StackLayout { Spacing = 10, SkipInactive = false });
        foreach (var stack in new[] { closing, keeping })
        {
            // A is hidden before the first layout. The closing group puts B at 0, while the
            // keeping one still counts A's 50 and the gap of 10, so B lands at 60.
            Child(stack, "A", 100, 50).SetActive(false);
            Child(stack, "B", 100, 50);
        }
        ui.Host.Step();
        Assert.Equal(0, At(closing.Children[1]).Y);
        Assert.Equal(60, At(keeping.Children[1]).Y);

        closing.Children[0].SetActive(true);
        // One step is enough: A is placed and B pushed down in the very frame A appears.
        ui.Host.Step();
        Assert.Equal(0, At(closing.Children[0]).Y);
        Assert.Equal(60, At(closing.Children[1]).Y);
    }

    [Fact]
    public void A_grid_fills_rows_of_its_columns_with_cells_of_its_size_including_children_added_later()
    {
        using var ui = new UiTestScene();
        var grid = new Node("Grid", ui.Canvas);
        grid.Rect.Place(90, 120, 920, 440);
        grid.AddComponent(new GridLayout { Columns = 4, CellSize = new Vector2(210, 210), Spacing = new Vector2(25, 15), Padding = Insets.All(5) });
        for (var i = 0; i < 3; i++)
        {
            new Node("Cell" + i, grid);
        }
        ui.Host.Step();
        // Cells added after a layout join the same flow: the fourth completes the first row and
        // the fifth opens the second.
        for (var i = 3; i < 6; i++)
        {
            new Node("Cell" + i, grid);
        }
        ui.Host.Step();

        // The cells need no size of their own. Columns start at 90 + 5 and repeat every 210 + 25 =
        // 235; the second row starts at 125 + 210 + 15 = 350.
        Assert.Equal(
            [new(95, 125, 210, 210), new(330, 125, 210, 210), new(565, 125, 210, 210), new(800, 125, 210, 210), new(95, 350, 210, 210), new(330, 350, 210, 210)],
            grid.Children.Select(At));
        // At least one column is demanded when the property is set, not at layout time.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GridLayout { Columns = 0 });
    }

    [Fact]
    public void Stacks_nest_each_inner_one_sized_by_its_own_rectangle()
    {
        using var ui = new UiTestScene();
        var column = new Node("Column", ui.Canvas);
        column.Rect.Place(460, 150, 730, 400);
        column.AddComponent(new StackLayout { Spacing = 34 });
        var name = new Node("Name", column);
        // The outer stack goes by this set height, not by what the inner stack holds; 156 is just
        // the caption's 50, the gap of 6 and the row's 100.
        name.Rect.Sized(730, 156);
        name.AddComponent(new StackLayout { Spacing = 6 });
        Child(name, "Caption", 400, 50);
        var row = new Node("Row", name);
        row.Rect.Sized(730, 100);
        row.AddComponent(new StackLayout { Direction = StackDirection.Horizontal, Spacing = 20 });
        var input = Child(row, "Input", 540, 100);
        var edit = Child(row, "Edit", 170, 100);
        var note = Child(column, "Note", 730, 50);
        ui.Host.Step();

        // The row starts at 150 + 50 + 6 = 206, Edit at 460 + 540 + 20 = 1020, and Note at 150 +
        // 156 + 34 = 340.
        Assert.Equal(new RectF(460, 206, 540, 100), At(input));
        Assert.Equal(new RectF(1020, 206, 170, 100), At(edit));
        Assert.Equal(new RectF(460, 340, 730, 50), At(note));
    }
}
