using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>Local notifications have no desktop counterpart: the status is empty and deletion does nothing.</summary>
[ExecutionPriority(-15)]
public sealed class PushNotificationManager : BaseManager
{
    protected override void Awake() => ksManager.pushNotificationManager = this;

    public string GetStatus() => "";

    public void DeleteNotification(string key) { }
}
