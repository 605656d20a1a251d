/*
 * Tests the UI system through a stepped world: layout passes, pointer clicks and hit tests, the
 * draw list, retained groups and the element count. Each test starts from Fixture, changes objects
 * or input, asks for a layout or a step, and reads the outcome from w.Ui or a click counter. Sizes
 * and offsets are set in canvas units, while pointer positions and drawn rectangles are in screen
 * pixels, so at scale 0.5 an offset of 400 moves something 200 pixels. The fixture's button has no
 * image or text, so it adds nothing to the draw list.
 */
using System.Numerics;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

public class UiSystemTests
{
    const float Dt = 1f / 60f;

    /// <summary>A canvas over the whole 540 x 960 screen (scale 0.5) with a 200 x 100 button in the middle.</summary>
    static (World World, UiButton Button, SceneObject Canvas) Fixture()
    {
        var w = TestWorlds.Empty();
        var canvas = w.CreateObject("Canvas");
        canvas.Add<Canvas>();
        canvas.Add<UiRect>().Stretch();
        var b = w.CreateObject("Button", canvas);
        var r = b.Add<UiRect>();
        // At scale 0.5 this is 100 x 50 pixels around (270, 480): x from 220 to 320, y from 455 to
        // 505.
        r.Size = new Vector2(200, 100);
        var button = b.Add<UiButton>();
        // This step leaves a finished layout behind; a test that hit-tests straight after the
        // fixture depends on it.
        w.Step(Dt);
        return (w, button, canvas);
    }

    /// <summary>
    /// A click takes two frames, one that sees the button down and one that sees it up at the same
    /// place. Input is set before each step, because the step is what reads it.
    /// </summary>
    static void Press(World w, Vector2 at)
    {
        w.Input.MovePointer(at);
        w.Input.SetButton(0, true);
        w.Step(Dt);
        w.Input.SetButton(0, false);
        w.Step(Dt);
    }

    [Fact]
    public void After_the_host_lays_out_for_drawing_the_pointer_uses_that_layout_without_another_pass()
    {
        var (w, button, _) = Fixture();
        int clicks = 0;
        button.Clicked += () => clicks++;
        w.Input.MovePointer(new Vector2(270, 480));
        w.Input.SetButton(0, true);
        // Laid out before the count is read, so a pass made by the step itself would show as a
        // difference.
        w.Ui.LayoutForDrawing();
        int passes = w.Ui.LayoutPasses;
        w.Step(Dt);
        Assert.Equal(passes, w.Ui.LayoutPasses);
        Assert.True(button.IsPressed);
        w.Input.SetButton(0, false);
        w.Ui.LayoutForDrawing();
        w.Step(Dt);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Without_a_drawing_layout_since_the_last_frame_the_pointer_pass_lays_out()
    {
        var (w, _, _) = Fixture();
        int passes = w.Ui.LayoutPasses;
        w.Step(Dt);                                  // headless: no one drew
        Assert.Equal(passes + 1, w.Ui.LayoutPasses);
        // The count reaches passes + 2 here, stays there in the next step and reaches passes + 3
        // in the one after.
        w.Ui.LayoutForDrawing();
        w.Step(Dt);                                  // reused
        w.Step(Dt);                                  // the frame between ran hooks: laid out again
        Assert.Equal(passes + 3, w.Ui.LayoutPasses);
    }

    [Fact]
    public void A_plain_layout_or_a_new_screen_size_is_not_taken_for_the_drawn_one()
    {
        var (w, button, canvas) = Fixture();
        int clicks = 0;
        button.Clicked += () => clicks++;
        // A caller lays out, then moves the button: the pointer pass must see where it is now.
        w.Ui.Layout();
        button.Object.Get<UiRect>()!.Offset = new Vector2(400, 0);
        // The offset of 400 is 200 pixels, so the button now spans x from 420 to 520. In the
        // earlier layout it ended at 320, and this press would miss it.
        Press(w, new Vector2(270 + 200, 480));
        Assert.Equal(1, clicks);
        // The screen grows after the drawing: the button sits elsewhere on it.
        w.Ui.LayoutForDrawing();
        w.ScreenSize = new Vector2(1080, 1920);
        // At 1080 x 1920 the scale is 1, which puts the button's centre at (940, 960). The layout
        // made for drawing had it at (470, 480), out of reach of this press.
        Press(w, new Vector2(540 + 400, 960));
        Assert.Equal(2, clicks);
        Assert.Equal(1f, canvas.Get<Canvas>()!.Scale);
    }

    [Fact]
    public void The_draw_list_keeps_tree_order_and_leaves_out_what_cannot_be_seen()
    {
        var (w, _, canvas) = Fixture();
        var back = w.CreateObject("Back", canvas);
        back.Add<UiRect>().Stretch();
        back.Add<UiImage>().Color = new ColorF(0, 0, 0, 0.5f);
        // Label is a child of Back, so its text must come after Back's image in the list.
        var label = w.CreateObject("Label", back);
        label.Add<UiRect>().Stretch();
        label.Add<UiText>().Text = "hi";
        var hidden = w.CreateObject("Hidden", canvas);
        hidden.Add<UiRect>();
        // Here the zero alpha comes from the group, on Clear below from the image's own colour;
        // either one keeps the item out.
        hidden.Add<CanvasGroup>().Alpha = 0;
        hidden.Add<UiImage>();
        var clear = w.CreateObject("Clear", canvas);
        clear.Add<UiRect>();
        clear.Add<UiImage>().Color = ColorF.Clear;
        w.Ui.Layout();
        var items = w.Ui.DrawList;
        Assert.Equal(2, items.Count);
        Assert.Equal(UiDrawKind.Image, items[0].Kind);
        Assert.Equal(0.5f, items[0].Color.A);
        Assert.Equal(new RectF(0, 0, 540, 960), items[0].Screen);
        Assert.Equal("hi", items[1].Text);
        Assert.Equal(24f, items[1].FontPx);          // 48 canvas units at half scale
    }

    [Fact]
    public void A_switched_off_handler_does_not_catch_the_pointer()
    {
        var (w, button, _) = Fixture();
        Assert.NotNull(w.Ui.HitTest(new Vector2(270, 480)));
        button.Enabled = false;
        w.Ui.Layout();
        Assert.Null(w.Ui.HitTest(new Vector2(270, 480)));
        // The flag makes the rectangle catch the pointer on its own, with the button still
        // switched off.
        button.Object.Get<UiRect>()!.CatchesPointer = true;
        w.Ui.Layout();
        Assert.NotNull(w.Ui.HitTest(new Vector2(270, 480)));
    }

    /// <summary>
    /// The outline colour is given no alpha of its own, so the expected value is text alpha times
    /// group alpha, as in 0.5 x 0.5 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]       // a fading number takes its outline with it
    [InlineData(0.5f, 0.5f, 0.25f)]    // inside a half-faded group too
    [InlineData(0f, 1f, 0f)]
    public void An_outline_fades_with_the_text_it_rings(float textAlpha, float groupAlpha, float outlineAlpha)
    {
        var (w, _, canvas) = Fixture();
        var o = w.CreateObject("Number", canvas);
        o.Add<UiRect>();
        o.Add<CanvasGroup>().Alpha = groupAlpha;
        var t = o.Add<UiText>();
        t.Text = "12";
        t.Color = ColorF.White.WithAlpha(textAlpha);
        o.Add<UiOutline>().Color = new ColorF(0.25f, 0.05f, 0.05f);
        w.Ui.Layout();
        var items = w.Ui.DrawList.Where(i => i.Text == "12").ToList();
        // At zero the whole item is left out of the list, so there is no outline to read and
        // Single would throw.
        if (outlineAlpha == 0) { Assert.Empty(items); return; }
        Assert.Equal(outlineAlpha, items.Single().OutlineColor.A, 4);
        Assert.Equal(textAlpha * groupAlpha, items.Single().Color.A, 4);
    }

    /// <summary>A retained 100 x 20 group (a bar) with a back and a half fill under the canvas of the fixture.</summary>
    static (CanvasGroup Group, UiRect Root, UiImage Fill) Bar(World w, SceneObject canvas)
    {
        var bar = w.CreateObject("Bar", canvas);
        var root = bar.Add<UiRect>();
        root.Size = new Vector2(100, 20);
        var group = bar.Add<CanvasGroup>();
        // A retained group's items are reused by later layouts: a change inside it shows only
        // after MarkChanged, while a move or a new group alpha shows without it.
        group.Retained = true;
        var back = w.CreateObject("Back", bar);
        back.Add<UiRect>().Stretch();
        back.Add<UiImage>().Color = ColorF.Black;
        // Fill hangs under Back and so is drawn after it. With the bar created last under the
        // canvas, it is the final item, which is why a test can read it with Last().
        var fillObject = w.CreateObject("Fill", back);
        fillObject.Add<UiRect>().Stretch();
        var fill = fillObject.Add<UiImage>();
        fill.FillAmount = 0.5f;
        return (group, root, fill);
    }

    static List<UiDrawItem> Items(World w, int group) => w.Ui.DrawList.Where(i => i.Group == group).ToList();

    [Fact]
    public void A_retained_group_that_moves_brings_its_items_along()
    {
        var (w, _, canvas) = Fixture();
        var (group, root, _) = Bar(w, canvas);
        w.Ui.Layout();
        // A Group other than 0 picks out the items of retained groups, here the bar's back and
        // fill.
        var first = w.Ui.DrawList.Where(i => i.Group != 0).ToList();
        Assert.Equal(2, first.Count);
        root.Offset = new Vector2(30, -10);      // 15 and -5 pixels at half scale
        w.Ui.Layout();
        var moved = w.Ui.DrawList.Where(i => i.Group != 0).ToList();
        Assert.Equal(2, moved.Count);
        for (int i = 0; i < 2; i++)
        {
            // The with expression keeps the first width and height, so a changed size fails here
            // as well as a wrong shift.
            Assert.Equal(first[i].Screen with { X = first[i].Screen.X + 15, Y = first[i].Screen.Y - 5 }, moved[i].Screen);
            Assert.Equal(first[i].Fill, moved[i].Fill);
        }
        Assert.Equal(moved[0].Group, moved[1].Group);
    }

    [Fact]
    public void A_retained_group_shows_a_change_once_told_and_a_new_alpha_at_once()
    {
        var (w, _, canvas) = Fixture();
        var (group, _, fill) = Bar(w, canvas);
        w.Ui.Layout();
        fill.FillAmount = 0.25f;
        w.Ui.Layout();
        Assert.Equal(0.5f, w.Ui.DrawList.Last().Fill);      // not told: last time's
        group.MarkChanged();
        w.Ui.Layout();
        Assert.Equal(0.25f, w.Ui.DrawList.Last().Fill);
        // Neither this change of alpha nor the one back to 1 is followed by MarkChanged; the next
        // layout must pick up both.
        group.Alpha = 0;
        w.Ui.Layout();
        Assert.DoesNotContain(w.Ui.DrawList, i => i.Group != 0);
        group.Alpha = 1;
        w.Ui.Layout();
        Assert.Equal(2, w.Ui.DrawList.Count(i => i.Group != 0));
    }

    [Fact]
    public void A_retained_group_that_catches_the_pointer_is_laid_out_every_time()
    {
        var (w, _, canvas) = Fixture();
        var (group, root, _) = Bar(w, canvas);
        // The button makes the bar's root catch the pointer, so its rectangle must follow the
        // offset below without MarkChanged.
        root.Object.Add<UiButton>();
        int clicks = 0;
        root.Object.Get<UiButton>()!.Clicked += () => clicks++;
        w.Ui.Layout();
        root.Offset = new Vector2(0, 600);       // 300 px lower: over nothing else
        Press(w, new Vector2(270, 480 + 300));
        Assert.Equal(1, clicks);
        // Rect is in canvas units, so half its centre gives the pixel position.
        Assert.Equal(480 + 300, root.Rect.Center.Y * 0.5f, 1);
    }

    [Fact]
    public void Every_picture_and_text_made_counts_as_an_element_shown_or_not_until_destroyed()
    {
        var (w, _, canvas) = Fixture();
        int before = w.Ui.Elements;
        var off = w.CreateObject("Off", canvas);
        off.Add<UiRect>();
        off.Add<UiImage>();
        off.Add<UiText>().Text = "12";
        off.Active = false;
        var on = w.CreateObject("On", canvas);
        on.Add<UiRect>();
        on.Add<UiImage>();
        w.Step(Dt);
        // Off brings an image and a text, On an image: 2 + 1 = 3.
        Assert.Equal(before + 3, w.Ui.Elements);
        // Switched off, they still count: a pool's texts have room in the draw list before they are shown.
        w.Ui.LayoutForDrawing();
        Assert.Single(w.Ui.DrawList);
        w.Destroy(off);
        w.Destroy(on);
        // Destroyed objects go at the end of a frame, so the count drops only once this step has
        // run.
        w.Step(Dt);
        Assert.Equal(before, w.Ui.Elements);
    }
}
