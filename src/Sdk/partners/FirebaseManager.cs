using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

/// <summary>Checks the app-analytics SDK's dependencies on its first frame, then enables analytics collection.</summary>
[ExecutionPriority(-15)]
public sealed class FirebaseManager : BaseManager
{
    [NonSerialized] Task<DependencyStatus>? _check;

    protected override void Start() => _check = AppAnalyticsSdk.CheckAndFixDependenciesAsync();

    protected override void Update()
    {
        if (_check is null || !_check.IsCompleted) return;
        _check = null;
        // Whatever the result, collection is switched on.
        AppAnalyticsSdk.SetAnalyticsCollectionEnabled(true);
    }

    public bool isCheckPending => _check is not null;
}
