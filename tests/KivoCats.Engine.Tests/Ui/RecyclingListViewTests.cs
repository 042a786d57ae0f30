/*
 * Drives a RecyclingListView through headless input and checks how it scrolls, reuses rows and
 * handles keys. Build puts the list on a canvas inside an EngineHarness and hands it a Rows
 * adapter, which the list calls to create and bind its row views. BindRow writes the item number
 * into the row's RowIndex, and Visible and Shown read it back to tell which items are on screen.
 * Input is followed by a stepped frame before its effect is asserted.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Tests.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Engine.Tests.Ui;

public class RecyclingListViewTests
{
    // Rows of 100 units in a list 1000 high across the lower half of the 1080 × 1920 canvas: ten rows show at once.
    private sealed class Rows(int count) : IListAdapter
    {
        public int Count { get; set; } = count;

        public float RowHeight => 100f;

        public int Clicks { get; private set; }

        public RectTransform CreateRow(Transform parent)
        {
            var go = new GameObject("row");
            go.transform.SetParent(parent, false);
            var rt = go.AddComponent<RectTransform>();
            // The image makes the row a raycast target and the button makes it clickable, so a
            // press on the list lands on a row and the drag has to win it from the button.
            go.AddComponent<Image>().raycastTarget = true;
            go.AddComponent<Button>().onClick += () => Clicks++;
            go.AddComponent<RowIndex>();
            return rt;
        }

        public void BindRow(RectTransform row, int index) => row.gameObject.GetComponent<RowIndex>()!.Index = index;
    }

    private sealed class RowIndex : Behaviour
    {
        /// <summary>
        /// Starts at -1, so a row that was created but never bound would sort first in Shown and
        /// fail the comparisons.
        /// </summary>
        public int Index { get; set; } = -1;
    }

    private static (EngineHarness H, RecyclingListView List, Rows Rows) Build(int count, ListMovement movement = ListMovement.Elastic)
    {
        RecyclingListView? list = null;
        var rows = new Rows(count);
        var h = new EngineHarness(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            var go = new GameObject("list");
            go.transform.SetParent(canvas.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = new Vector2(1f, 0f);
            rt.pivot = new Vector2(0.5f, 0f);
            rt.sizeDelta = new Vector2(0f, 1000f);
            list = go.AddComponent<RecyclingListView>();
            list.movementType = movement;
        });
        h.Step();
        list!.Adapter = rows;
        h.Step();
        return (h, list, rows);
    }

    private static List<RowIndex> Visible(RecyclingListView list)
    {
        var all = new List<RowIndex>();
        list.gameObject.GetComponentsInChildren(all);
        return all;
    }

    /// <summary>
    /// Sorted, since recycled rows need not sit in the hierarchy in item order.
    /// </summary>
    private static List<int> Shown(RecyclingListView list) => Visible(list).Select(r => r.Index).Order().ToList();

    [Fact]
    public void Scrolling_two_thousand_rows_end_to_end_reuses_the_rows_of_one_screen_and_each_shows_its_own_item()
    {
        var (h, list, _) = Build(2000);
        // A deconstructed tuple element cannot be declared with using, so a second variable takes
        // on the disposal.
        using var _h = h;
        Assert.Equal(Enumerable.Range(0, 10), Shown(list));
        // MaxScroll is 2000 × 100 − 1000 = 199000. A stride of 37 does not divide the row height,
        // so the view stops both aligned and cutting rows; the last stop, 198986, shows items 1989
        // to 1999.
        for (var y = 0f; y <= list.MaxScroll; y += 37f)
        {
            list.SetScrollPosition(y);
            h.Step();
            var first = (int)(y / 100f);
            Assert.Equal(first, Shown(list)[0]);
            // Rows hang down from the top of the content and move up with the scroll: item 5 at
            // scroll 370 sits at −500 + 370 = −130.
            Assert.All(Visible(list), r =>
                Assert.Equal(-(r.Index * 100f) + list.ScrollPosition, r.GetComponent<RectTransform>()!.anchoredPosition.Y, 2));
        }
        // Ten rows show whole when the view is aligned, eleven when it cuts two: no more views than that are made.
        Assert.Equal(11, list.CreatedRowCount);
        Assert.Equal(1999, Shown(list)[^1]);
    }

    [Theory]
    [InlineData(ListMovement.Elastic)]
    [InlineData(ListMovement.Clamped)]
    public void A_drag_over_a_row_scrolls_instead_of_clicking_coasts_on_and_the_ends_hold_or_spring_back(ListMovement movement)
    {
        var (h, list, rows) = Build(50, movement);
        using var _h = h;
        var input = h.Platform.HeadlessInput;
        // Window pixels, y down: the list spans 920..1920. Drag upwards by 300 over a few frames, then let go.
        input.PointerDown(0, new Vector2(500, 1500));
        h.Step();
        for (var i = 1; i <= 6; i++)
        {
            input.PointerMove(0, new Vector2(500, 1500 - 50 * i));
            h.Step();
        }
        Assert.True(list.IsDragging);
        Assert.Equal(300f, list.ScrollPosition, 1);
        input.PointerUp(0);
        h.Step();
        Assert.Equal(0, rows.Clicks);
        var released = list.ScrollPosition;
        h.Step(10);
        Assert.True(list.ScrollPosition > released + 50, "a flung list coasts on");
        h.Step(300);
        Assert.Equal(0f, list.Velocity);

        // Past the top: the elastic list follows part of the way and springs back, the clamped one stops at 0.
        list.SetScrollPosition(0);
        h.Step();
        input.PointerDown(1, new Vector2(500, 1000));
        h.Step();
        for (var i = 1; i <= 4; i++)
        {
            input.PointerMove(1, new Vector2(500, 1000 + 100 * i));
            h.Step();
        }
        if (movement == ListMovement.Elastic)
        {
            // The finger goes 400 past the end: below −50 shows that the list follows, above −399
            // that it lags behind the finger.
            Assert.InRange(list.ScrollPosition, -399f, -50f);
        }
        else
        {
            Assert.Equal(0f, list.ScrollPosition);
        }
        input.PointerUp(1);
        h.Step(60);
        Assert.Equal(0f, list.ScrollPosition);

        // A press that does not move is a click on the row.
        input.PointerDown(2, new Vector2(500, 1500));
        h.Step();
        input.PointerUp(2);
        h.Step();
        Assert.Equal(1, rows.Clicks);
    }

    [Fact]
    public void The_wheel_scrolls_a_row_a_notch_and_the_keys_move_a_selection_that_stays_in_view()
    {
        var (h, list, _) = Build(100);
        using var _h = h;
        var input = h.Platform.HeadlessInput;
        input.MousePosition = new Vector2(500, 1500);
        input.Wheel(-3);
        h.Step();
        // Three notches of one 100-unit row each; the ten notches back would reach −700 and stop
        // at 0.
        Assert.Equal(300f, list.ScrollPosition);
        input.Wheel(10);
        h.Step();
        Assert.Equal(0f, list.ScrollPosition);

        var moved = new List<int>();
        var submitted = new List<int>();
        list.OnSelectionMoved += moved.Add;
        list.OnSubmit += submitted.Add;
        void Press(Key key)
        {
            // Down and up each get a frame, so that pressing the same key again counts as a new
            // press and not as a hold.
            input.SetKey(key, true);
            h.Step();
            input.SetKey(key, false);
            h.Step();
        }
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Up);
        Press(Key.PageDown);
        Press(Key.End);
        // With nothing selected the first Down picks item 0. PageDown goes from 0 to 9, the last
        // row of that screen, and End to 99.
        Assert.Equal([0, 1, 0, 9, 99], moved);
        Assert.Equal(list.MaxScroll, list.ScrollPosition);
        Assert.True(list.IsFullyVisible(99));
        Press(Key.PageUp);
        // At the end the view holds items 90 to 99, so a page up lands on its first row.
        Assert.Equal(90, list.selectedIndex);
        Assert.True(list.IsFullyVisible(90));
        Press(Key.Home);
        Assert.Equal(0f, list.ScrollPosition);
        Press(Key.Enter);
        Assert.Equal([0], submitted);

        // A held key repeats after a moment.
        input.SetKey(Key.Down, true);
        h.Step(60);
        input.SetKey(Key.Down, false);
        h.Step();
        // A single press would stop at 1; the range leaves room for the repeat timing.
        Assert.InRange(list.selectedIndex, 10, 20);
    }
}
