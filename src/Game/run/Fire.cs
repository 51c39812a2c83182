namespace Kestrin;

/// <summary>Marks a fire on the scene (a brazier, the invincibility flames); it has no behaviour.</summary>
public class Fire : KSBehaviour { }
