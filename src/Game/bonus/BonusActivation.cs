namespace Kestrin;

/// <summary>One bonus card: pressable only while a rewarded advert is ready; green with its mark once bought.</summary>
public class BonusActivation : KSBehaviour
{
    Color _greenColor;
    Image? _image;
    public BonusManager.Bonus bonus;
    public int chance = 10;
    public GameObject? active;
    Button? _bt;
    bool _activated;

    /// <summary>Whether this card was bought since its last reset.</summary>
    public bool isActivated => _activated;

    protected override void Awake()
    {
        base.Awake();
        _bt = GetComponent<Button>();
        _image = GetComponent<Image>();
        _greenColor = new Color(0, 1, 0, 1);
    }

    protected override void Update()
    {
        if (_bt) _bt!.interactable = KSMANAGER?.adsManager?.IsRewardedAdReady() ?? false;
    }

    public void Activated()
    {
        _activated = true;
        if (_image) _image!.color = _greenColor;
        active?.SetActive(true);
    }

    public void Reset()
    {
        _activated = false;
        if (_image) _image!.color = Color.white;
        active?.SetActive(false);
    }
}
