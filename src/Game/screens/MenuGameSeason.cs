using System.Numerics;

namespace Kestrin;

/// <summary>
/// The two season buttons that replace the gauge on seasonal maps. The current season's button is small and
/// disabled, the other large and pressable; each switch flashes the screen white.
/// </summary>
public class MenuGameSeason : AMenu
{
    public Material? skybox;
    public Image BGWhite = null!;
    public Sprite?[] iconSeason = new Sprite?[4];
    public Button[] btSeason = new Button[2];
    public RectTransform[] btSeasonRect = new RectTransform[2];
    MapSeason? _mapSeason;

    /// <summary>Shows season <paramref name="value"/>'s icon on its button and gives the button its action (once).</summary>
    public void InitButton(int value)
    {
        var season = GAME!.map!.mapSeason!.seasons[value];
        var icon = btSeason[value].transform.GetChild(0).GetComponent<Image>();
        if (icon) icon!.sprite = iconSeason[(int)season];
        var button = btSeason[value];
        // Each seasonal map starts from clean buttons, so a button never keeps the actions of earlier maps.
        button.onClick.RemoveAllListeners();
        if (value == 1) button.onClick.AddListener(SecondButton);
        else button.onClick.AddListener(() =>
        {
            Tweens.Kill(btSeasonRect[0].transform);
            Tweens.Kill(btSeasonRect[1].transform);
            FirstButton();
        });
    }

    public void FirstButton()
    {
        Seasons(0, true);
        Swap(0, 1);
        BackgroundWhite();
    }

    public void SecondButton()
    {
        Seasons(1, false);
        Swap(1, 0);
        BackgroundWhite();
    }

    void Swap(int current, int other)
    {
        var shrinking = btSeasonRect[current].transform;
        shrinking.TweenScale(new Vector3(0.5f), 0.2f).OnComplete(() =>
        {
            shrinking.TweenScale(new Vector3(0.75f), 0.2f);
            btSeason[current].interactable = false;
        });
        btSeasonRect[other].transform.TweenScale(new Vector3(1.5f), 0.2f);
        btSeason[other].interactable = true;
    }

    public void Seasons(int value, bool firstButton)
    {
        var ms = GAME!.map!.mapSeason!;
        _mapSeason = ms;
        var s = ms.seasons[value];
        if (s is >= MapSeason.SeasonsTime.Autumn and <= MapSeason.SeasonsTime.Summer) ms.SeasonsChanged(s, firstButton);
    }

    public void BackgroundWhite()
    {
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(BGWhite, static i => i.color, static (i, c) => i.color = c, new Color(1, 1, 1, 0.3f), 0.2f));
        seq.Append(Tweens.To(BGWhite, static i => i.color, static (i, c) => i.color = c, new Color(1, 1, 1, 0f), 0.2f));
    }
}
