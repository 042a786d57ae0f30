/*
 * Swaps the picture of the Image on its own object whenever SetState is called.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Cats;

/// <summary>An image with two pictures, on and off; with <see cref="useNativeSize"/> it takes the picture's size.</summary>
public sealed class SpriteStates : Behaviour
{
    private Image? _image;

    public Sprite? spriteActive { get; set; }

    public Sprite? spriteInActive { get; set; }

    public bool useNativeSize { get; set; }

    public void SetState(bool isActive)
    {
        // Looked up on the first call and then reused, so callers need no set-up step.
        _image ??= GetComponent<Image>();
        if (_image == null)
        {
            return;
        }
        var sprite = isActive ? spriteActive : spriteInActive;
        _image.sprite = sprite;
        // A null picture is still assigned, but the old size stays.
        if (useNativeSize && sprite != null)
        {
            _image.rectTransform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
        }
    }
}
