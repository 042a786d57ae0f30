using System.Numerics;

namespace KivoCats.Engine.Animation;

/// <summary>A picture that can hang in a slot: its name, the sprite it shows (inside a skin) and its offset from the bone.</summary>
public sealed record AttachmentData(string Name, string Sprite, Vector2 Offset);
