using Kestrin.Engine;

namespace Kestrin;

/// <summary>Marks a roller on the scene (a skate, a conveyor roll); it has no behaviour.</summary>
public class Roller : ScriptBehaviour { }
