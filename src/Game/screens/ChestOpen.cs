using System.Numerics;

namespace Kestrin;

/// <summary>
/// One chest of the chest room: its lid swings open, then the gift carrier rises out of the chest to the
/// showcase point, stays there a moment and is put away.
/// </summary>
public class ChestOpen : KSBehaviour
{
    public const float LidOpenAngle = 135f;
    public const float LidOpenSeconds = 1.5f;
    public const float GiftRiseSeconds = 1f;
    public const float GiftShowSeconds = 2f;

    /// <summary>Where the gift carrier rests inside the closed chest (local to the chest).</summary>
    public static readonly Vector3 GiftRestPosition = new(0f, 0.818f, 0f);

    public Button? bUnlock;
    /// <summary>The gift carrier's node; shown again when the chest is reset.</summary>
    public GameObject _card = null!;
    /// <summary>The lid, turned about its hinge to open the chest.</summary>
    public Transform _cylinder = null!;
    /// <summary>The gift's picture; its parent is the gift carrier.</summary>
    public Image iGift = null!;
    /// <summary>The point in front of the room's camera the gift rises to.</summary>
    public Transform giftShowcase = null!;

    public bool isUnlocked { get; private set; }

    Transform GiftCarrier => iGift.transform.parent!;

    /// <summary>Opens the lid; <paramref name="onUnlock"/> runs when it is open, <paramref name="onEnd"/> once the gift has been shown.</summary>
    public void Unlock(Action onUnlock, Action onEnd)
    {
        _cylinder.TweenLocalRotation(new Vector3(LidOpenAngle, 0f, 0f), LidOpenSeconds).OnComplete(() =>
        {
            onUnlock();
            GiftCarrier.TweenPosition(giftShowcase.position, GiftRiseSeconds);
            InvokeCallback(GiftShowSeconds, () =>
            {
                isUnlocked = true;
                GiftCarrier.gameObject.SetActive(false);
                onEnd();
            }, false);
        });
    }

    /// <summary>Closes the chest again with its gift back inside.</summary>
    public void Reset()
    {
        // An opening cut short (the room closed meanwhile) must not finish on the next visit.
        _cylinder.TweenKill();
        GiftCarrier.TweenKill();
        StopAllCoroutines();
        isUnlocked = false;
        GiftCarrier.localPosition = GiftRestPosition;
        _cylinder.localRotation = Quaternion.Identity;
        _card.SetActive(true);
    }
}
