using KivoCats.Engine.Core;

namespace KivoCats.Engine.Physics;

public static class Physics2D
{
    /// <summary>Colliders on objects with these two tags never report contacts.</summary>
    public static void IgnoreTags(string tagA, string tagB) => World.Current?.Physics.IgnoreTags(tagA, tagB);

    public static int ActiveColliderCount => World.Current?.Physics.ColliderCount ?? 0;
}
