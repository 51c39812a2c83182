/*
 * Assembles the chest room as a hidden canvas screen and ties it to the 3D set that ChestRoomSet
 * builds. Build adds two components to the screen's root and fills in their fields: Chest gets the
 * preview, the buttons with their labels and the set's root, while ChestRoomView gets the set's
 * camera, showcase and chest feet. Chest i of the set, scrolls[i] and buttons[i] belong together,
 * so the arrays must keep the same order.
 */
using System.Numerics;

namespace Kestrin;

/// <summary>
/// Builds the MenuChestRoom screen: a title, the grand prize's preview, one button under each chest of the
/// room's 3D set (a free "Open", then "Open" with the advert mark) and the leave button. The leave button is
/// no back button: Escape does not skip the room.
/// </summary>
public static class ChestRoomBuilder
{
    public static readonly Vector2 ChestButtonSize = new(340, 140);
    public static readonly Vector2 PreviewSize = new(300, 300);

    public static Chest Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuChestRoom");
        var menu = root.gameObject.AddComponent<Chest>();
        var set = ChestRoomSet.Build();
        menu._background = set.root;
        var layout = root.gameObject.AddComponent<OrientationLayout>();

        var title = ScreenKit.Title(root.transform, "Title", "Pick a chest", 96);
        title.rectTransform.sizeDelta = new Vector2(1150, 150);
        // Takes two pairs of anchor and offset, one for each window shape; both keep the title at
        // the top centre, the second 70 units higher.
        layout.Add(title, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(0.5f, 1f), new Vector2(0, -120));

        var prize = UiFactory.Panel(root.transform, "Prize", ScreenKit.Dark, new Vector2(440, 440));
        layout.Add(prize, new Vector2(0.5f, 1f), new Vector2(0, -520), new Vector2(0.13f, 0.5f), new Vector2(0, 160));
        var caption = ScreenKit.Translated(UiFactory.Label(prize.transform, "Caption", "Grand prize", 52, Color.white, TextAnchor.MiddleCenter, new Vector2(420, 80)));
        caption.fontStyle = FontStyle.Bold;
        caption.rectTransform.anchorMin = caption.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        caption.rectTransform.anchoredPosition = new Vector2(0, -52);
        menu.iPreview = UiFactory.Picture(prize.transform, "Preview", null, Color.white, PreviewSize);
        menu.iPreview.preserveAspect = true;
        menu.iPreview.rectTransform.anchoredPosition = new Vector2(0, -36);

        var view = root.gameObject.AddComponent<ChestRoomView>();
        view.roomCamera = set.camera;
        view.showcase = set.showcase;
        view.screen = root;
        view.chestFeet = set.feet;
        // Sized from the set, so a button exists for each chest that was built.
        view.buttons = new RectTransform[set.chests.Length];

        menu.scrolls = new Chest.Scroll[set.chests.Length];
        for (int i = 0; i < set.chests.Length; i++)
        {
            var button = UiFactory.Button(root.transform, "Chest" + i, "", ChestButtonSize, ScreenKit.Green);
            // Gives x = -400, 0 and 400, leaving 60 units between buttons 340 wide. The row is
            // centred for three chests; another count needs a different middle than 1.
            ScreenKit.Place(button, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 400, -300));
            var open = ScreenKit.Translated(UiFactory.Label(button.transform, "Open", "Open", 60, Color.white));
            open.fontStyle = FontStyle.Bold;
            open.rectTransform.Stretch();
            var video = ScreenKit.Translated(UiFactory.Label(button.transform, "Video", "Open", 60, Color.white));
            video.fontStyle = FontStyle.Bold;
            video.rectTransform.Stretch();
            // Frees the left 100 units of the button for the advert mark. The mark hangs on this
            // label's left edge, so -40 puts its centre 60 units into the button, and it hides
            // together with the label.
            video.rectTransform.offsetMin = new Vector2(100, 0);
            var mark = UiFactory.Picture(video.transform, "Advert", ScreenKit.Icon("advert"), Color.white, new Vector2(90, 90));
            mark.rectTransform.anchorMin = mark.rectTransform.anchorMax = new Vector2(0, 0.5f);
            mark.rectTransform.anchoredPosition = new Vector2(-40, 0);
            // Both labels fill the same button, so one has to be hidden; the free one shows first.
            video.gameObject.SetActive(false);
            menu.scrolls[i] = new Chest.Scroll { button = button, ui = set.chests[i], open = open, video = video };
            view.buttons[i] = button.rectTransform;
        }

        menu.bNext = ScreenKit.Translated(UiFactory.Button(root.transform, "Next", "No thanks", new Vector2(700, 150), ScreenKit.Blue, 60));
        layout.Add(menu.bNext, new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(0.87f, 0.5f), new Vector2(0, -60));
        menu.bNext.gameObject.SetActive(false);

        // The set's root is inactive as well, so showing the room means activating both.
        root.gameObject.SetActive(false);
        return menu;
    }
}
