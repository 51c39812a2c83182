namespace Kestrin.Engine;

/// <summary>
/// A call at a time of a clip: when playback passes <see cref="time"/>, the method <see cref="functionName"/> is
/// called on every scripted behaviour of the animated object, with <see cref="parameter"/> when the method takes one.
/// </summary>
public sealed record AnimationEvent(float time, string functionName, string? parameter = null);
