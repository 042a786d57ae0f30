using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>The scene objects that make up one background theme.</summary>
public sealed record BackgroundObjects(BackgroundTheme theme, List<GameObject> objects);
