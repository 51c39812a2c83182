using Kestrin.Engine;

namespace Kestrin;

/// <summary>A bystander showing one emotion, or with the normal emotion one of its idles.</summary>
public class EmotionsIA : KSBehaviour
{
    public enum EmotionCharacter
    {
        Normal = 0,
        Happy = 1,
        Sad = 2,
        Angry = 3,
        Fear = 4,
        Fight = 5,
    }

    public EmotionCharacter emotionCharacter;
    public int RandomAnimation;

    Animator? _anim;
    int _emotionsValue;

    /// <summary>The emotion value handed to the animator.</summary>
    public int emotionsValue => _emotionsValue;

    protected override void Start()
    {
        _anim = GetComponentInChildren<Animator>();
        if (emotionCharacter is >= EmotionCharacter.Normal and <= EmotionCharacter.Fight) _emotionsValue = (int)emotionCharacter;
        _anim?.SetInteger("Emotions", _emotionsValue);
        _anim?.SetInteger("RandomAnimation", RandomAnimation);
    }
}
