namespace Kestrin.Toolhouse;

/// <summary>One attribution (mobile measurement) service; each operation does nothing unless overridden.</summary>
public abstract class MmpBaseManager : BaseManager
{
    public virtual void Init() { }

    public virtual void SendEvent(string eventName) { }

    public virtual void SetConsent(bool consent) { }
}
