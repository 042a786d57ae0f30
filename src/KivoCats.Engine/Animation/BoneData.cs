namespace KivoCats.Engine.Animation;

/// <summary>A bone at its setup pose, relative to its parent (world units, degrees).</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, int parent, float x, float y, float rotation, float scaleX = 1f, float scaleY = 1f)
    {
        Index = index;
        Name = name;
        Parent = parent;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>Index of the parent bone; -1 for the root.</summary>
    public int Parent { get; }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }
}
