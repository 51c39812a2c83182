using Kestrin.App;

namespace Kestrin.Render.Tests.App;

/// <summary>
/// The allocator limits set at the start of the game give way to the same limits set in the environment, which the
/// allocator has already read by then.
/// </summary>
public sealed class ProcessMemoryTests
{
    [Theory]
    [InlineData(null, null, 2)]
    [InlineData("131072", null, 1)]
    [InlineData(null, "131072", 1)]
    [InlineData("131072", "131072", 0)]
    public void Thresholds_set_in_the_environment_are_left_as_they_are(string? map, string? trim, int expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? savedMap = Environment.GetEnvironmentVariable(ProcessMemory.MapThresholdVariable);
        string? savedTrim = Environment.GetEnvironmentVariable(ProcessMemory.TrimThresholdVariable);
        try
        {
            Environment.SetEnvironmentVariable(ProcessMemory.MapThresholdVariable, map);
            Environment.SetEnvironmentVariable(ProcessMemory.TrimThresholdVariable, trim);
            Assert.Equal(expected, ProcessMemory.SetThresholds());
        }
        finally
        {
            Environment.SetEnvironmentVariable(ProcessMemory.MapThresholdVariable, savedMap);
            Environment.SetEnvironmentVariable(ProcessMemory.TrimThresholdVariable, savedTrim);
        }
    }
}
