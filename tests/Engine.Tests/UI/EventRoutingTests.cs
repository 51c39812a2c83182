/*
 * Checks which object receives pointer, touch and wheel input when interface objects overlap.
 * xUnit makes a new instance for each test case, so the constructor builds the same scene each
 * time: an 800 by 800 button on the fixture's canvas and a 400 by 400 one over its middle, on a
 * canvas in front. A test alters that scene, sets the pointer or the injected touch, and runs
 * Frame so that the event system reacts. Listeners write names to _clicks, which the tests compare
 * with the clicks they expect.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.UI;

using Input = Kestrin.Engine.Input;

public class EventRoutingTests : UiFixture
{
    readonly Canvas _top;
    readonly Button _low;
    readonly Button _high;
    readonly List<string> _clicks = new();

    public EventRoutingTests()
    {
        _low = UiFactory.Button(canvas.transform, "Low", "low", new Vector2(800, 800));
        // Sorting order 5 puts this canvas in front of the fixture's, so both buttons cover the
        // centre but the smaller one gets the click.
        _top = UiFactory.Canvas("Top", 5);
        _high = UiFactory.Button(_top.transform, "High", "high", new Vector2(400, 400));
        _low.onClick.AddListener(() => _clicks.Add("low"));
        _high.onClick.AddListener(() => _clicks.Add("high"));
        Frame();
    }

    public enum Change { None, HighInactive, HighNotRaycast, HighNotInteractable, TopCanvasBelow, GroupLetsThrough, GroupNotInteractable }

    [Theory]
    [InlineData(Change.None, "high")]
    [InlineData(Change.HighInactive, "low")]
    [InlineData(Change.HighNotRaycast, "low")]
    [InlineData(Change.HighNotInteractable, "low")]
    [InlineData(Change.TopCanvasBelow, "low")]
    [InlineData(Change.GroupLetsThrough, "low")]
    [InlineData(Change.GroupNotInteractable, "low")]
    public void A_click_goes_to_the_topmost_target_that_takes_it(Change change, string expected)
    {
        var highImage = _high.GetComponent<Image>()!;
        // Each case takes the front button out of the running in a different way, so the same
        // click must fall through to the one behind. Even a button that is shown but not
        // interactable lets it pass. None has no case and leaves the scene as built.
        switch (change)
        {
            case Change.HighInactive: _high.gameObject.SetActive(false); break;
            case Change.HighNotRaycast: highImage.raycastTarget = false; break;
            case Change.HighNotInteractable: _high.interactable = false; break;
            case Change.TopCanvasBelow: _top.sortingOrder = -1; break;
            case Change.GroupLetsThrough: _top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Change.GroupNotInteractable: _top.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
        }
        Click(Center);
        Assert.Equal([expected], _clicks);
    }

    [Fact]
    public void Within_a_canvas_the_later_sibling_is_on_top_and_releasing_elsewhere_is_no_click()
    {
        var second = UiFactory.Button(canvas.transform, "Second", "", new Vector2(100, 100));
        second.onClick.AddListener(() => _clicks.Add("second"));
        // The front canvas would take the click first, so it is hidden to leave the two siblings
        // competing.
        _top.gameObject.SetActive(false);
        Click(Center);
        Assert.Equal(["second"], _clicks);

        _clicks.Clear();
        // Press and release each get a Frame of their own, or the event system would see only the
        // last pointer state.
        PointerAt(Center, true);
        Frame();
        PointerAt(new Vector2(5, 5), false);
        Frame();
        Assert.Empty(_clicks);
    }

    [Fact]
    public void The_event_system_tells_whether_the_pointer_is_over_the_interface_and_over_something_that_reacts()
    {
        var backdrop = UiFactory.Panel(canvas.transform, "Backdrop", null, new Vector2(100, 100));
        backdrop.rectTransform.anchoredPosition = new Vector2(0, 500);
        // anchoredPosition is in canvas units and the pointer in screen pixels, hence the scale
        // factor. The backdrop spans 450 to 550 units above the centre, clear of the large button,
        // which ends at 400.
        PointerAt(new Vector2(Center.X, Center.Y + 500 * canvas.scaleFactor), false);
        Frame();
        Assert.True(events.IsPointerOverGameObject());
        Assert.False(events.IsPointerOverInteractable());

        PointerAt(Center, false);
        Frame();
        Assert.True(events.IsPointerOverInteractable());

        PointerAt(new Vector2(2, 2), false);
        Frame();
        Assert.False(events.IsPointerOverGameObject());
    }

    [Fact]
    public void A_copied_button_has_its_own_empty_listener_list()
    {
        var copy = EngineObject.Instantiate(_high, _top.transform);
        // The 400-unit-high copy now spans 400 to 800 above the centre and clears the original,
        // which ends at 200.
        copy.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 600);
        Assert.Equal(0, copy.onClick.listenerCount);
        copy.onClick.AddListener(() => _clicks.Add("copy"));
        Assert.Equal(1, _high.onClick.listenerCount);
        Frame();
        Click(copy.GetComponent<RectTransform>()!);
        Assert.Equal(["copy"], _clicks);
    }

    [Fact]
    public void A_touch_presses_and_clicks_like_the_mouse()
    {
        void TouchAt(Vector2 p, TouchPhase phase)
        {
            Input.Injected.touchCount = 1;
            // The y is flipped because injected touches measure it from the opposite edge to the
            // points used by these tests.
            Input.Injected.touches[0] = new Touch { fingerId = 3, position = new Vector2(p.X, Screen.height - p.Y), phase = phase };
        }
        TouchAt(Center, TouchPhase.Began);
        Frame();
        Assert.True(events.IsPointerOverInteractable(3));
        TouchAt(Center, TouchPhase.Ended);
        Frame();
        // The ended touch is reported for one frame before it is removed, so the release is
        // handled while the finger still exists.
        Input.Injected.touchCount = 0;
        Frame();
        Assert.Equal(["high"], _clicks);
        Assert.False(events.IsPointerOverGameObject(3));
    }

    [Fact]
    public void A_drag_in_a_scroll_view_moves_its_content_and_does_not_click_the_button_it_started_on()
    {
        _top.gameObject.SetActive(false);
        var scroll = UiFactory.ScrollView(canvas.transform, "Scroll", vertical: true, size: new Vector2(800, 1000));
        // Without inertia the content stays where the drag leaves it, so its position can be
        // compared with a fixed number.
        scroll.inertia = false;
        scroll.content!.sizeDelta = new Vector2(0, 3000);
        var inside = UiFactory.Button(scroll.content.transform, "Inside", "", new Vector2(600, 300));
        var insideRt = inside.GetComponent<RectTransform>()!;
        insideRt.anchorMin = insideRt.anchorMax = insideRt.pivot = new Vector2(0.5f, 1);
        insideRt.anchoredPosition = new Vector2(0, -100);
        inside.onClick.AddListener(() => _clicks.Add("inside"));
        Frame();
        var start = inside.GetComponent<RectTransform>()!.screenRect.center;
        PointerAt(start, true);
        Frame();
        for (int i = 1; i <= 5; i++)
        {
            PointerAt(start + new Vector2(0, 40 * i), true);
            Frame();
        }
        PointerAt(start + new Vector2(0, 200), false);
        Frame();
        Assert.Empty(_clicks);
        // The drag covers 5 steps of 40, or 200 screen pixels, and the content moves in canvas
        // units: at a scale factor of 0.5 that would be 400.
        Assert.Equal(200 / canvas.scaleFactor, scroll.content.anchoredPosition.Y, 1);

        // The wheel over the view scrolls back to the top and no further.
        PointerAt(start, false);
        Input.Injected.mouseScroll = new Vector2(0, 20);
        Frame();
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 2);
    }
}
