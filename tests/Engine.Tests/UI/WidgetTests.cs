/*
 * Drives the stock widgets both from code and through simulated input, and checks the values they
 * settle on and the events they raise. The base class gives each test a fresh engine, a 540 × 1163
 * screen, a canvas and an event system. Input takes effect when a frame runs: Click presses for
 * one frame and releases in the next, and Type and Press step frames as well. Tests call Frame
 * after building a widget and before using its screen rectangle. Listeners append to lists, so the
 * assertions cover the order and number of events as well as the final state.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.UI;

using Input = Kestrin.Engine.Input;

public class WidgetTests : UiFixture
{
    [Fact]
    public void A_toggle_set_from_code_raises_its_change_only_when_the_value_changes()
    {
        var toggle = UiFactory.Toggle(canvas.transform, "T", "sound");
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        toggle.isOn = true;
        toggle.isOn = true;
        // Clears the toggle silently, so the following assignment of false is no change and the
        // last one raises again. That is why two events are seen and both are true.
        toggle.SetIsOnWithoutNotify(false);
        toggle.isOn = false;
        toggle.isOn = true;
        Assert.Equal([true, true], seen);
        // The tick is shown and hidden through its alpha.
        Assert.Equal(1f, toggle.graphic!.color.a);
        toggle.isOn = false;
        Assert.Equal(0f, toggle.graphic.color.a);
    }

    /// <summary>
    /// The slider starts at 0, so -3 (clamped to 0) and 0.4 (rounded to 0) end on the old value and
    /// must stay silent, while 11 ends on 10 and raises.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(5.2f, 5f, true)]
    [InlineData(11f, 10f, true)]
    [InlineData(-3f, 0f, false)]
    [InlineData(0.4f, 0f, false)]
    public void A_slider_set_from_code_clamps_rounds_and_raises_only_on_a_real_change(float set, float expected, bool raises)
    {
        var slider = UiFactory.Slider(canvas.transform, "S", 0, 10, 0, wholeNumbers: true);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        slider.value = set;
        Assert.Equal(expected, slider.value);
        // Listeners receive the clamped and rounded value, not the one that was assigned.
        Assert.Equal(raises ? [expected] : [], seen);
        // 3 differs from every expected value above, so this is a real change and the unchanged
        // count shows the silence.
        slider.SetValueWithoutNotify(3);
        Assert.Equal(3f, slider.value);
        Assert.Equal(raises ? 1 : 0, seen.Count);
    }

    [Fact]
    public void A_coupled_toggle_and_slider_settle_without_echoing_forever()
    {
        // The settings window's coupling: the toggle sets the slider to 10 or 0, the slider switches the toggle.
        var toggle = UiFactory.Toggle(canvas.transform, "T", "music", isOn: true);
        var slider = UiFactory.Slider(canvas.transform, "S", 0, 10, 10);
        int toggles = 0, slides = 0;
        toggle.onValueChanged.AddListener(v => { toggles++; slider.value = v ? 10 : 0; });
        slider.onValueChanged.AddListener(v => { slides++; toggle.isOn = v != 0; });
        // The toggle raises and sets the slider to 0; the slider raises and sets the toggle to
        // false, which it already is, so the chain stops after one event each. This needs both
        // widgets to store the new value before they raise.
        toggle.isOn = false;
        Assert.Equal((0f, false), (slider.value, toggle.isOn));
        Assert.Equal((1, 1), (toggles, slides));
        // 4 does not last: the slider switches the toggle on, and the toggle's listener sets the
        // slider to 10.
        slider.value = 4;
        Assert.True(toggle.isOn);
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void Dragging_a_slider_raises_pointer_down_then_value_changes_then_pointer_up()
    {
        var slider = UiFactory.Slider(canvas.transform, "Gauge", 0, 1, 0.25f, new Vector2(1000, 100));
        var log = new List<string>();
        var hooks = slider.gameObject.AddComponent<EventTrigger>();
        hooks.Add(EventTriggerType.PointerDown, _ => log.Add("down"));
        hooks.Add(EventTriggerType.PointerUp, _ => log.Add("up"));
        slider.onValueChanged.AddListener(v => log.Add("value"));
        // The canvas must be laid out before the handle's and track's rectangles are read.
        Frame();

        // Grab the handle: the value stays, then follows the pointer along the track.
        var handle = slider.handleRect!.screenRect.center;
        // Screen pixels, not canvas units: the canvas scale is about 0.43 here. Pointer steps are
        // therefore fractions of the track's width.
        var track = slider.handleRect.parentRect!.screenRect;
        PointerAt(handle, true);
        Frame();
        Assert.Equal(0.25f, slider.value, 3);
        for (int i = 1; i <= 4; i++)
        {
            // Each step moves a tenth of the track and raises one change. After four steps the
            // value is 0.25 + 0.4 = 0.65.
            PointerAt(handle + new Vector2(track.width * 0.1f * i, 0), true);
            Frame();
        }
        // Released where the last step ended, so no further change comes before "up".
        PointerAt(handle + new Vector2(track.width * 0.4f, 0), false);
        Frame();

        Assert.Equal(["down", "value", "value", "value", "value", "up"], log);
        Assert.Equal(0.65f, slider.value, 2);
    }

    [Fact]
    public void Pressing_the_track_jumps_the_value_and_a_disabled_slider_ignores_the_pointer()
    {
        var slider = UiFactory.Slider(canvas.transform, "S", 0, 10, 0, new Vector2(1000, 100), wholeNumbers: true);
        Frame();
        var track = slider.handleRect!.parentRect!.screenRect;
        Click(new Vector2(track.xMin + track.width * 0.8f, track.center.Y));
        Assert.Equal(8f, slider.value);
        slider.interactable = false;
        Frame();
        // On an enabled slider this press would give 3.
        Click(new Vector2(track.xMin + track.width * 0.3f, track.center.Y));
        Assert.Equal(8f, slider.value);
    }

    // Area of an eighth of a fill of a 200 × 200 image: an eighth of the rectangle for straight and full-turn fills,
    // the triangle of an 11.25° (quarter turn) or 22.5° (half turn) sector for the others.
    public static TheoryData<FillMethod, int, float> Fills => new()
    {
        { FillMethod.Horizontal, 0, 5000f }, { FillMethod.Horizontal, 1, 5000f }, { FillMethod.Vertical, 0, 5000f },
        { FillMethod.Radial90, 0, 0.5f * 200 * 200 * MathF.Tan(11.25f * MathF.PI / 180) },
        { FillMethod.Radial180, 0, 0.5f * 100 * 100 * MathF.Tan(22.5f * MathF.PI / 180) },
        { FillMethod.Radial360, 0, 5000f }, { FillMethod.Radial360, 2, 5000f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_filled_image_keeps_its_amount_within_zero_and_one(FillMethod method, int origin, float eighthArea)
    {
        var img = UiFactory.Picture(canvas.transform, "Fill", null, Color.white, new Vector2(200, 200));
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        // One mesh serves all four amounts, so BuildMesh has to replace its contents; if it
        // appended, the half fill would measure 60000 instead of 20000.
        var mesh = new UiMesh();
        var r = new Rect(-100, -100, 200, 200);

        img.fillAmount = 1.2f;
        Assert.Equal(1f, img.fillAmount);
        img.BuildMesh(r, mesh);
        Assert.Equal(40000f, mesh.Area(), 0);

        img.fillAmount = 0.5f;
        img.BuildMesh(r, mesh);
        Assert.Equal(20000f, mesh.Area(), 0);

        img.fillAmount = 0.125f;
        img.BuildMesh(r, mesh);
        // For the quarter turn the triangle has a leg of 200 and comes to about 3978; for the half
        // turn the centre is in the middle of a side, the leg is 100 and the area about 2071.
        Assert.Equal(eighthArea, mesh.Area(), 0);

        img.fillAmount = -0.3f;
        Assert.Equal(0f, img.fillAmount);
        img.BuildMesh(r, mesh);
        // An amount of 0 must leave no geometry behind, so the area is compared exactly.
        Assert.Equal(0f, mesh.Area());
    }

    [Fact]
    public void A_radial_fill_grows_clockwise_from_the_top()
    {
        var img = UiFactory.Picture(canvas.transform, "Fill", null, Color.white, new Vector2(200, 200));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        // Origin 2 starts a full-turn fill at the top.
        img.fillOrigin = 2;
        img.fillAmount = 0.25f;
        var mesh = new UiMesh();
        img.BuildMesh(new Rect(-100, -100, 200, 200), mesh);
        // A quarter turn clockwise from the top covers the upper-right quarter only.
        foreach (var p in mesh.positions) Assert.True(p.X >= -0.01f && p.Y >= -0.01f, $"{p} is outside the upper-right quarter");
    }

    [Fact]
    public void Typing_into_a_text_field_edits_at_the_caret_and_enter_submits()
    {
        var field = UiFactory.InputField(canvas.transform, "Code", "Enter the code");
        field.characterLimit = 8;
        var changes = new List<string>();
        var submitted = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onSubmit.AddListener(submitted.Add);
        Frame();
        Assert.True(field.placeholder!.enabled);

        // Typed text goes to the focused field, so the click must come before the first Type.
        Click(field.rectTransform);
        Assert.True(field.isFocused);
        Assert.Same(field.gameObject, events.currentSelectedGameObject);
        Type("abc");
        // Puts the caret between b and c: X gives "abXc", and Backspace removes the X again.
        Press(Key.Left);
        Type("X");
        Press(Key.Backspace);
        Press(Key.Home);
        // Three characters are already there and the limit is 8, so the first five digits go in at
        // the start and the rest are dropped.
        Type("12345678");
        Assert.Equal("12345abc", field.text);
        Assert.Equal("12345abc", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);
        // A typed string raises one change for the whole frame, not one per character, and moving
        // the caret raises none.
        Assert.Equal(["abc", "abXc", "abc", "12345abc"], changes);

        Press(Key.Enter);
        Assert.Equal(["12345abc"], submitted);
        Assert.False(field.isFocused);
        // Enter has ended the edit, so this text has no field to go to.
        Type("zz");
        Assert.Equal("12345abc", field.text);
    }

    [Fact]
    public void A_number_field_refuses_letters_and_a_press_elsewhere_ends_the_edit()
    {
        var field = UiFactory.InputField(canvas.transform, "Delay", "");
        field.contentType = InputContentType.DecimalNumber;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Frame();
        field.ActivateInputField();
        // The field drops the letters and the second decimal point, and accepts the minus at the
        // start.
        Type("-2a.5.x");
        Assert.Equal("-2.5", field.text);
        // A point in the lower-left corner, clear of the field in the middle of the screen.
        Click(new Vector2(3, 3));
        Assert.False(field.isFocused);
        Assert.Equal(["-2.5"], ended);
        // Its text colour is its label's colour (the debug window reddens a wrong code).
        field.textComponent!.color = Color.red;
        Assert.Equal(Color.red, field.textComponent.color);
    }

    [Fact]
    public void A_drop_down_keeps_its_value_within_its_options_and_shows_the_chosen_caption()
    {
        var dd = UiFactory.Dropdown(canvas.transform, "AB", ["a"]);
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);
        dd.ClearOptions();
        dd.AddOptions(["control", "sampleA", "sampleB"]);
        Assert.Equal("control", dd.captionText!.text);
        dd.value = 2;
        dd.value = 2;
        // An index past the end is held at the last option, 2, which is already chosen. The repeat
        // above is no change either, so a single event is seen.
        dd.value = 9;
        Assert.Equal(2, dd.value);
        Assert.Equal("sampleB", dd.captionText.text);
        Assert.Equal([2], seen);
        // Silent for listeners, yet the caption still has to follow.
        dd.SetValueWithoutNotify(1);
        Assert.Equal("sampleA", dd.captionText.text);
        dd.ClearOptions();
        // Emptying the list takes the value from 1 to 0 and blanks the caption without raising a
        // change.
        Assert.Equal((0, ""), (dd.value, dd.captionText.text));
        Assert.Equal([2], seen);
    }

    [Fact]
    public void Clicking_a_drop_down_opens_its_list_and_clicking_an_option_chooses_it()
    {
        var dd = UiFactory.Dropdown(canvas.transform, "AB", ["control", "sampleA", "sampleB"]);
        dd.rectTransform.anchoredPosition = new Vector2(0, 600);
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);
        Frame();
        Click(dd.rectTransform);
        Assert.True(dd.isExpanded);
        Frame();
        // The lookup relies on the names of the list's rows, made of the option's index and
        // caption; renaming them breaks this test.
        var item = GameObject.Find("Item 2: sampleB")!.GetComponent<RectTransform>()!;
        Click(item);
        Assert.False(dd.isExpanded);
        Assert.Equal([2], seen);
        Assert.Equal("sampleB", dd.captionText!.text);

        // A press outside the open list closes it without choosing.
        Click(dd.rectTransform);
        Assert.True(dd.isExpanded);
        Click(new Vector2(3, 3));
        Frame();
        Assert.False(dd.isExpanded);
        // The list still holds the one earlier choice, so closing raised nothing.
        Assert.Equal([2], seen);
    }

    [Fact]
    public void Hooks_run_their_entries_by_event_type_and_a_copy_starts_without_them()
    {
        var img = UiFactory.Picture(canvas.transform, "Pad", null, Color.white, new Vector2(300, 300));
        var hooks = img.gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        hooks.Add(EventTriggerType.PointerDown, _ => log.Add("down"));
        hooks.Add(EventTriggerType.PointerUp, _ => log.Add("up"));
        hooks.Add(EventTriggerType.PointerDown, _ => log.Add("down2"));
        hooks.Add(EventTriggerType.PointerClick, d => log.Add("click " + ((PointerEventData)d).clickCount));
        Frame();
        Click(Center);
        // Entries of one type run in the order they were added, here "down" before "down2",
        // although an entry for another type was added between them. The click comes after the
        // release.
        Assert.Equal(["down", "down2", "up", "click 1"], log);
        var copy = EngineObject.Instantiate(hooks);
        // A copied object has to get its hooks added anew.
        Assert.Empty(copy.triggers);
    }
}
