using Quillon.Platform;

namespace Quillon.Match;

/// <summary>One row of a per-seat array of objects (the four pawns of a seat, the tinted pictures of a seat).</summary>
public sealed class MultiDimensionalGameObject
{
    public SceneObject[] objectsArray = [];

    public MultiDimensionalGameObject() { }

    public MultiDimensionalGameObject(SceneObject[] objects) => objectsArray = objects;
}
