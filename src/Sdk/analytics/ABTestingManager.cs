using System.Globalization;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// Assigns the install once and for all to one sample of the current A/B test ("{version}-{name}", "control"
/// included, equal shares), stores it, and answers membership questions.
/// </summary>
[ExecutionPriority(-15)]
public sealed class ABTestingManager : BaseManager
{
    [NonSerialized] readonly Dictionary<string, bool> _results = new(StringComparer.Ordinal);
    [NonSerialized] string? _sample;

    KSConfig config => ksManager.ksConfig;
    KSDataManager? data => ksManager.dataManager;

    protected override void Awake() => ksManager.abTestingManager = this;

    protected override void Start()
    {
        if (config.ABDebugLog) Log.Info("[AB Testing] : " + GetPlayerSample());
    }

    /// <summary>The sample name trimmed, with the test generation in front unless <paramref name="allVersion"/>.</summary>
    public string ConvertSample(string sample, bool allVersion)
    {
        var trimmed = sample.Trim();
        return allVersion ? trimmed : config.ABVersion.ToString(CultureInfo.InvariantCulture) + "-" + trimmed;
    }

    /// <summary>"control" then every configured sample, each with the generation; empty when none is configured.</summary>
    public string[] GetABSamples()
    {
        var names = config.ABSamples;
        if (names is null || names.Length == 0) return [];
        var result = new string[names.Length + 1];
        result[0] = ConvertSample("control", false);
        for (int i = 0; i < names.Length; i++) result[i + 1] = ConvertSample(names[i], false);
        return result;
    }

    /// <summary>Each sample's share.</summary>
    public float GetABPercent() => 1f / GetABSamples().Length;

    /// <summary>Draws and stores a sample unless one is stored already (even an empty one).</summary>
    public void GenerateSample()
    {
        if (data is null || data.HasPlayerSample()) return;
        SetSample(PickSample(GetABSamples(), Rng.value));
    }

    /// <summary>The first sample i with r &lt; (i + 1) / n; the empty text when there is none (no samples, or r = 1).</summary>
    public static string PickSample(string[] samples, float r)
    {
        int n = samples.Length;
        if (n == 0) return "";
        float share = 1f / n;
        for (int i = 0; i < n; i++)
            if (r < (i + 1) * share) return samples[i];
        return "";
    }

    /// <summary>The player's sample for this run: assigned on first use; a forced sample applies in test builds only.</summary>
    public string GetPlayerSample()
    {
        if (_sample is not null) return _sample;
        GenerateSample();
        _sample = GetSample();
        if (ksManager.IsTestBuild() && !string.IsNullOrEmpty(config.ABForcedSample))
            _sample = ConvertSample(config.ABForcedSample, false);
        return _sample;
    }

    /// <summary>Whether the player is in sample <paramref name="name"/> of the current generation; answered once per run.</summary>
    public bool IsPlayerSample(string name)
    {
        if (_results.TryGetValue(name, out var known)) return known;
        bool result = GetPlayerSample() == ConvertSample(name, false);
        _results[name] = result;
        return result;
    }

    /// <summary>The player's sample belongs to the current generation and contains <paramref name="name"/>.</summary>
    public bool IsPlayerSampleContains(string name)
    {
        var sample = GetPlayerSample();
        var prefix = config.ABVersion.ToString(CultureInfo.InvariantCulture) + "-";
        return sample.StartsWith(prefix, StringComparison.Ordinal) && sample.Contains(name, StringComparison.Ordinal);
    }

    /// <summary>Stores the sample; null deletes the stored one.</summary>
    public void SetSample(string? sample)
    {
        if (data is null) return;
        if (sample is not null) data.SetPlayerSample(sample);
        else if (data.HasPlayerSample()) data.DeletePlayerSample();
    }

    public string GetSample() => data?.GetPlayerSample() ?? "";

    public bool IsSample() => data?.HasPlayerSample() ?? false;
}
