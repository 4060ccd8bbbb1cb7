/*
 * Drives toggles, sliders, scrollbars, dropdowns and input fields the way a user would and checks
 * their values, callbacks and visible parts. Each Make helper builds the object tree a control
 * needs and wires its references; Tap and Drag then send pointer events at screen positions, and
 * Type feeds characters and keys to the selected object. Positions are given from Centre, where
 * the canvas has its origin. Where a raycast depends on fresh geometry, UpdateLayout runs before
 * the pointer does.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The stock controls on a test screen, driven by real pointer events through the event system's raycasts.</summary>
public class StockControlTests : UiTestBase
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly EventSystem _events;
    private readonly Canvas _canvas;
    /// <summary>
    /// Each tap or drag takes the next id, so none continues an earlier press.
    /// </summary>
    private int _pointer = 1;

    public StockControlTests()
    {
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Pointer and key events then reach the controls only when a test passes them on.
        _events.ProcessInput = false;
        _canvas = OverlayCanvas();
    }

    private void Tap(Vector2 at)
    {
        var id = _pointer++;
        _events.ProcessPointer(id, at, pressed: true, released: false, Vector2.Zero);
        _events.ProcessPointer(id, at, pressed: false, released: true, Vector2.Zero);
    }

    /// <summary>
    /// Moves in equal steps and ends with a move onto the target, so the release itself adds no
    /// distance.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        var id = _pointer++;
        _events.ProcessPointer(id, from, true, false, Vector2.Zero);
        for (var i = 1; i <= steps; i++) _events.ProcessPointer(id, Vector2.Lerp(from, to, i / (float)steps), false, false, Vector2.Zero);
        _events.ProcessPointer(id, to, false, true, Vector2.Zero);
    }

    private Toggle MakeToggle(string name, Vector2 position, ToggleGroup? group = null)
    {
        var background = Graphic<Image>(name, _canvas.Transform, new Vector2(60, 60), position);
        var mark = Graphic<Image>("Mark", background.Transform, new Vector2(40, 40));
        // The mark lies over the background; ignoring raycasts lets the press land on the object
        // that holds the toggle.
        mark.RaycastTarget = false;
        var toggle = background.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = mark;
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void A_click_flips_a_toggle_and_its_group_keeps_exactly_one_on()
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        var a = MakeToggle("A", new Vector2(-100, 0), group);
        var b = MakeToggle("B", new Vector2(100, 0), group);
        // Switched on before the listeners are added, so the reports below hold only what the tap
        // caused.
        a.IsOn = true;
        var reports = new List<string>();
        a.OnValueChanged.AddListener(v => reports.Add("A " + v));
        b.OnValueChanged.AddListener(v => reports.Add("B " + v));

        Tap(Centre + new Vector2(100, 0));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // The toggle that goes off reports before the one that goes on.
        Assert.Equal(["A False", "B True"], reports);
        Assert.True(b.Graphic!.Enabled);
        // The mark's Enabled flag is how a toggle shows its state.
        Assert.False(a.Graphic!.Enabled);

        // The last one on stays on unless the group allows all off.
        Tap(Centre + new Vector2(100, 0));
        // This second tap would switch B off, but it is the last one on and the group refuses.
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        Tap(Centre + new Vector2(100, 0));
        Assert.False(b.IsOn);

        var lone = MakeToggle("Lone", new Vector2(0, 200));
        lone.Interactable = false;
        Tap(Centre + new Vector2(0, 200));
        Assert.False(lone.IsOn);
    }

    [Fact]
    public void Switching_the_one_on_in_a_group_makes_no_garbage_and_survives_a_callback_that_leaves_the_group()
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        var dots = new Toggle[4];
        for (var i = 0; i < dots.Length; i++) dots[i] = MakeToggle("Dot" + i, new Vector2(-150 + i * 100, 0), group);
        dots[0].IsOn = true;
        for (var i = 0; i < 8; i++) dots[i % 4].SetIsOnWithoutNotify(true); // warm

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The warm-up has already been twice round the four toggles, so anything allocated here
        // would be a cost of each switch. No listeners run, and i = 39 leaves toggle 39 % 4 = 3
        // on.
        for (var i = 0; i < 40; i++) dots[i % 4].SetIsOnWithoutNotify(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([false, false, false, true], dots.Select(d => d.IsOn));

        // A toggle switched off leaves the group from its callback: every other one is still switched off.
        dots[3].OnValueChanged.AddListener(on => { if (!on) dots[3].Group = null; });
        // Switches toggle 3 off, whose callback takes it out of the group while the group is still
        // dealing with its members.
        dots[1].IsOn = true;
        Assert.Equal([false, true, false, false], dots.Select(d => d.IsOn));
        Assert.DoesNotContain(dots[3], group.Toggles);
        dots[2].IsOn = true;
        // The group still works after the departure: toggle 1 went off, and toggle 3 was left as
        // it was.
        Assert.Equal([false, false, true, false], dots.Select(d => d.IsOn));
    }

    /// <summary>
    /// Builds a track 400 wide with stretched areas for fill and handle, so a normalised value maps
    /// onto the full track through their anchors.
    /// </summary>
    private Slider MakeSlider(SliderDirection direction, float min, float max, bool whole)
    {
        var track = Graphic<Image>("Slider", _canvas.Transform, new Vector2(400, 40));
        var fillArea = Node("Fill Area", track.Transform, Vector2.Zero);
        ((RectTransform)fillArea.Transform).Stretch();
        var fill = Graphic<Image>("Fill", fillArea.Transform, Vector2.Zero);
        // The fill must not catch presses that are meant for the track.
        fill.RaycastTarget = false;
        var handleArea = Node("Handle Area", track.Transform, Vector2.Zero);
        ((RectTransform)handleArea.Transform).Stretch();
        var handle = Graphic<Image>("Handle", handleArea.Transform, new Vector2(20, 40));
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 100f, 7.5f)]
    [InlineData(SliderDirection.RightToLeft, 100f, 2.5f)]
    [InlineData(SliderDirection.LeftToRight, -200f, 0f)]
    public void A_press_on_the_track_jumps_the_slider_there(SliderDirection direction, float x, float expected)
    {
        var slider = MakeSlider(direction, 0f, 10f, whole: false);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Tap(Centre + new Vector2(x, 0));
        // The track runs from -200 to 200, so x 100 is (100 + 200) / 400 = 0.75 of the way: 7.5
        // from the left, 2.5 from the right.
        Assert.Equal(expected, slider.Value, 3);
        // The press at the far left lands on 0, which need not be a change, so its reports are not
        // checked.
        if (expected != 0f) Assert.Equal([expected], values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Dragging_the_handle_keeps_its_grip_and_whole_numbers_round_and_the_fill_follows()
    {
        var slider = MakeSlider(SliderDirection.LeftToRight, 0f, 10f, whole: true);
        slider.Value = 5f;
        // Puts the handle at its place for 5 before the press looks for it.
        CanvasUpdate.UpdateLayout();
        // Grabbed 5 units right of the handle's centre (at x 0), dragged 82 units right: the value follows the handle, not the grip.
        Drag(Centre + new Vector2(5, 0), Centre + new Vector2(87, 0));
        // 82 of 400 units are 2.05 of the range, and 7.05 rounds to 7.
        Assert.Equal(7f, slider.Value);
        // Fill and handle follow the rounded value, not the raw pointer position.
        Assert.Equal(new Vector2(0.7f, 1f), slider.FillRect!.AnchorMax);
        Assert.Equal(0.7f, slider.HandleRect!.AnchorMin.X, 4);

        slider.SetValueWithoutNotify(12f);
        // Values past the maximum are clamped, also when set without a callback.
        Assert.Equal(10f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void A_scrollbar_handle_drags_and_a_press_on_the_track_pages()
    {
        var track = Graphic<Image>("Bar", _canvas.Transform, new Vector2(20, 400));
        var area = Node("Sliding Area", track.Transform, Vector2.Zero);
        ((RectTransform)area.Transform).Stretch();
        var handle = Graphic<Image>("Handle", area.Transform, Vector2.Zero);
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        bar.HandleRect = handle.RectTransform;
        bar.Size = 0.25f;
        CanvasUpdate.UpdateLayout();
        // The handle spans the bottom quarter (y -200 .. -100); dragged up 150 units of the 300 it can travel.
        Drag(Centre + new Vector2(0, -150), Centre + new Vector2(0, 0));
        // 150 of the 300 units of travel make a value of 0.5.
        Assert.Equal(0.5f, bar.Value, 3);
        // The handle's lower edge is the value times the free share of the track: 0.5 * (1 - 0.25)
        // = 0.375.
        Assert.Equal(new Vector2(0f, 0.375f), handle.RectTransform!.AnchorMin);

        // The handle now spans y -50 to 50, so 190 hits the track above it and the bar pages up by
        // the handle's size, 0.25.
        Tap(Centre + new Vector2(0, 190));
        Assert.Equal(0.75f, bar.Value, 3);
        bar.NumberOfSteps = 3;
        // Three steps allow 0, 0.5 and 1; the 0.75 held before is moved to 1 as soon as the steps
        // are set.
        Assert.Equal(1f, bar.Value);
    }

    /// <summary>
    /// Builds the tree a dropdown copies its list from: a template with a content rect and one
    /// item, which has a toggle, a label and an icon. The caption parts sit beside it in the box.
    /// </summary>
    private Dropdown MakeDropdown()
    {
        var box = Graphic<Image>("Dropdown", _canvas.Transform, new Vector2(200, 40), new Vector2(0, 200));
        var caption = Graphic<Text>("Label", box.Transform, new Vector2(160, 40));
        caption.Font = TestFont;
        var captionImage = Graphic<Image>("Icon", box.Transform, new Vector2(30, 30));
        var template = Graphic<Image>("Template", box.Transform, new Vector2(200, 300));
        var t = template.RectTransform!;
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(1, 0);
        // Anchored to the box's bottom edge with its pivot on top, the list hangs below the box.
        t.Pivot = new Vector2(0.5f, 1f);
        t.SizeDelta = new Vector2(0, 300);
        t.AnchoredPosition = Vector2.Zero;
        var content = Node("Content", t, Vector2.Zero);
        var c = (RectTransform)content.Transform;
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1f);
        c.SizeDelta = new Vector2(0, 40);
        var itemBack = Graphic<Image>("Item", c, new Vector2(0, 40));
        var ir = itemBack.RectTransform!;
        ir.AnchorMin = new Vector2(0, 1);
        ir.AnchorMax = new Vector2(1, 1);
        ir.Pivot = new Vector2(0.5f, 1f);
        ir.SizeDelta = new Vector2(0, 40);
        ir.AnchoredPosition = Vector2.Zero;
        var itemToggle = itemBack.SceneObject.AddComponent<Toggle>();
        var itemLabel = Graphic<Text>("Item Label", ir, new Vector2(160, 40));
        itemLabel.Font = TestFont;
        // Label and icon let raycasts through, so a press on an item reaches its toggle.
        itemLabel.RaycastTarget = false;
        var itemIcon = Graphic<Image>("Item Icon", ir, new Vector2(30, 30));
        itemIcon.RaycastTarget = false;
        itemToggle.Graphic = itemIcon;
        // The template is only a pattern and stays hidden; the opened list is an object of its
        // own.
        template.SceneObject.SetActive(false);
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        dropdown.Template = t;
        dropdown.CaptionText = caption;
        dropdown.CaptionImage = captionImage;
        dropdown.ItemText = itemLabel;
        dropdown.ItemImage = itemIcon;
        return dropdown;
    }

    [Fact]
    public void A_dropdown_opens_a_list_above_everything_and_a_chosen_item_sets_its_value()
    {
        var dropdown = MakeDropdown();
        var sprite = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, Texture2D.WhiteTexture.Width, Texture2D.WhiteTexture.Height), new Vector2(0.5f, 0.5f), 100f)!;
        // The second option has no sprite, to show that the image is switched off instead of
        // keeping the last picture.
        dropdown.Options = [new OptionData("一", sprite), new OptionData("二"), new OptionData("三", sprite)];
        // Assigning the options already fills the caption from the current value, 0.
        Assert.Equal("一", dropdown.CaptionText!.text);
        Assert.True(dropdown.CaptionImage!.Enabled);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);

        Tap(Centre + new Vector2(0, 200));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        Assert.Equal(Dropdown.ListSortingOrder, dropdown.List!.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal("二", dropdown.Items[1].Text!.text);
        Assert.False(dropdown.Items[1].Image!.Enabled);
        // The item for the current value starts switched on.
        Assert.True(dropdown.Items[0].Toggle!.IsOn);
        Assert.False(dropdown.Template!.SceneObject.ActiveSelf);
        var blocker = SceneObject.Find("Blocker");
        Assert.NotNull(blocker);
        // One below the list, the blocker catches presses beside the list but not those on its
        // items.
        Assert.Equal(Dropdown.ListSortingOrder - 1, blocker!.GetComponent<Canvas>()!.SortingOrder);

        // The second item is just under the first, below the box (box at y 200, items 40 high from its bottom).
        CanvasUpdate.UpdateLayout();
        // The box ends at y 180, the second item covers 140 down to 100, and 180 - 60 = 120 is its
        // middle.
        Tap(Centre + new Vector2(0, 200 - 20 - 60));
        Assert.Equal(1, dropdown.Value);
        Assert.Equal([1], chosen);
        Assert.Equal("二", dropdown.CaptionText.text);
        Assert.False(dropdown.CaptionImage.Enabled);
        Assert.False(dropdown.IsExpanded);
        // The list counts as closed at once, but its object is only expected to be gone after a
        // frame.
        Frame();
        Assert.Null(SceneObject.Find("Dropdown List"));

        // Open again and press beside the list: the blocker closes it, nothing is chosen.
        Tap(Centre + new Vector2(0, 200));
        Assert.True(dropdown.IsExpanded);
        // Far from both box and list, so the blocker is what takes this press.
        Tap(new Vector2(50, 50));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], chosen);
    }

    /// <summary>
    /// The default limit of 0 does not restrict the length: the Enter test types five characters
    /// with it.
    /// </summary>
    private InputField MakeInput(int limit = 0)
    {
        var box = Graphic<Image>("Input", _canvas.Transform, new Vector2(300, 40));
        var text = Graphic<Text>("Text", box.Transform, new Vector2(280, 40));
        text.Font = TestFont;
        text.FontSize = 20;
        // Text and placeholder cover the box, so both let presses through to the field on it.
        text.RaycastTarget = false;
        var placeholder = Graphic<Text>("Placeholder", box.Transform, new Vector2(280, 40));
        placeholder.Font = TestFont;
        placeholder.text = "输入…";
        placeholder.RaycastTarget = false;
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// Feeds one input frame with the characters and all keys held together, which is how
    /// Shift+Left is made. The selected object handles it, then a second frame lets the keys go so
    /// the next call counts as a new press.
    /// </summary>
    private void Type(string typed, params KeyCode[] keys)
    {
        InputFeed.BeginFrame(Clock.Now);
        foreach (var c in typed) InputFeed.AddText(c);
        foreach (var k in keys) InputFeed.SetKey(k, true);
        InputFeed.EndFrame();
        // Has to come after EndFrame and before the next BeginFrame, while the typed input is the
        // current frame's. With nothing selected, the text goes nowhere.
        _events.UpdateSelected();
        InputFeed.BeginFrame(Clock.Now);
        foreach (var k in keys) InputFeed.SetKey(k, false);
        InputFeed.EndFrame();
    }

    [Fact]
    public void A_pressed_input_field_takes_typing_up_to_its_limit_through_its_validator_and_reports_the_end()
    {
        var field = MakeInput(limit: 6);
        // Returning '\0' tells the field to drop the character.
        field.OnValidateInput = (_, _, c) => c == 'x' ? '\0' : c;
        var values = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        field.OnEndEdit.AddListener(ends.Add);
        try
        {
            Type("ab");
            Assert.Equal(string.Empty, field.Text); // not editing yet

            Tap(Centre);
            Assert.True(field.IsFocused);
            Assert.Same(field.SceneObject, _events.CurrentSelectedGameObject);
            Type("axb中文字符");
            // Without the x exactly six characters remain, so a rejected one does not use up the
            // limit.
            Assert.Equal("ab中文字符", field.Text);
            Assert.Equal("ab中文字符", field.TextComponent!.text);
            Assert.False(field.Placeholder!.Enabled);
            // One report for each accepted character and none for the dropped x.
            Assert.Equal(["a", "ab", "ab中", "ab中文", "ab中文字", "ab中文字符"], values);

            Type(string.Empty, KeyCode.Backspace);
            Assert.Equal("ab中文字", field.Text);
            // Shift+Left twice selects the last two; typing replaces them.
            Type(string.Empty, KeyCode.LeftShift, KeyCode.LeftArrow);
            Type(string.Empty, KeyCode.LeftShift, KeyCode.LeftArrow);
            // The caret moved left from 5 to 3, yet start and end come in ascending order.
            Assert.Equal((3, 5), (field.SelectionStart, field.SelectionEnd));
            Type("好");
            Assert.Equal("ab中好", field.Text);

            // Its caret is drawn behind the label while it edits.
            field.CaretGraphic!.Rebuild();
            // With no selection there is just the caret, a single quad.
            Assert.Equal(4, field.CaretGraphic.Vertices.CurrentVertCount);
            // An earlier sibling is drawn first and so lies behind the label.
            Assert.True(field.CaretGraphic.Transform.GetSiblingIndex() < field.TextComponent.Transform.GetSiblingIndex());

            // A press elsewhere ends the editing and reports the text.
            Tap(new Vector2(50, 50));
            Assert.False(field.IsFocused);
            // The whole edit gives one end report, however many changes it had.
            Assert.Equal(["ab中好"], ends);
            field.CaretGraphic.Rebuild();
            Assert.Equal(0, field.CaretGraphic.Vertices.CurrentVertCount);
        }
        finally { InputFeed.Reset(); }
    }

    [Fact]
    public void Enter_ends_a_single_line_and_a_press_puts_the_caret_between_characters()
    {
        var field = MakeInput();
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        try
        {
            Tap(Centre);
            Type("一二三四");
            // The generator must have laid out the typed text before its character positions are
            // read.
            field.TextComponent!.Rebuild();
            var chars = field.TextComponent.CachedTextGenerator.Characters;
            // The middle of the gap between the right edge of the second character and the left
            // edge of the third, which is caret position 2.
            var between = (chars[1].CursorPos.X + chars[1].CharWidth + chars[2].CursorPos.X) / 2f;
            var screen = field.TextComponent.RectTransform!.LocalToWorldMatrix;
            var world = Vector3.Transform(new Vector3(between, -5f, 0f), screen);
            // World units of the overlay canvas match screen pixels, so the world point can be
            // tapped as it is.
            Tap(new Vector2(world.X, world.Y));
            Assert.Equal(2, field.CaretPosition);
            Type("五");
            // Typing inserts at the caret that the press has set, not at the end.
            Assert.Equal("一二五三四", field.Text);
            Type(string.Empty, KeyCode.Return);
            Assert.Equal(["一二五三四"], ends);
            // Enter not only reports the text but also clears the event system's selection.
            Assert.Null(_events.CurrentSelectedGameObject);
        }
        finally { InputFeed.Reset(); }
    }
}
