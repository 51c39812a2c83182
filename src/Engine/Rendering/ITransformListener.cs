namespace Kestrin.Engine;

/// <summary>Something that keeps a copy of where a transform is and must hear when it may have moved.</summary>
internal interface ITransformListener
{
    void TransformChanged();
}
