using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>
/// One piece of a long note's column above its base: a stacked layer (drawn, or only there for eating and the
/// floor), or the one stretched tail (or candy line) of the texture modes.
/// </summary>
public sealed class LongNoteMidLayer : Behaviour
{
    public enum LayerMode
    {
        Layers = 0,
        OneTail = 1,
        None = 2,
    }

    public bool isUITexture = true;
    public bool isLogic = true;
    public SpriteRenderer? spriteRenderer;
    public LineRenderer? _lineRenderer;
    public bool useSpriteRenderer = true;
    public ObjectPool<GameObject>? pool;

    private LayerMode layer;
    private LongNote? hookedNote;
    private Action? onCatHit;

    public bool IsUITexture
    {
        get => isUITexture;
        set
        {
            isUITexture = value;
            var alpha = value ? 1f : 0f;
            if (spriteRenderer != null)
            {
                spriteRenderer.color = spriteRenderer.color.WithAlpha(alpha);
            }
            if (_lineRenderer != null)
            {
                _lineRenderer.startColor = _lineRenderer.startColor.WithAlpha(alpha);
            }
        }
    }

    public bool IsLogic
    {
        get => isLogic;
        set => isLogic = value;
    }

    /// <summary>OneTail hooks the piece to its note's first touch, which hides the part of the tail below the cats.</summary>
    public LayerMode Layer
    {
        get => layer;
        set
        {
            layer = value;
            if (value == LayerMode.OneTail)
            {
                var note = GetComponentInParent<LongNote>();
                if (note == null)
                {
                    GameSystem.Log("Cannot find Long Note script", LogLevel.Warning);
                    return;
                }
                if (hookedNote != note)
                {
                    Unhook();
                    onCatHit ??= OnParentHitCat;
                    note.OnCatHit += onCatHit;
                    hookedNote = note;
                }
            }
            else
            {
                Unhook();
            }
        }
    }

    /// <summary>Back to the mid-layer store, or gone when it has none.</summary>
    public void TryRelease()
    {
        if (pool != null)
        {
            pool.Release(gameObject);
        }
        else
        {
            GameObject.Destroy(gameObject);
        }
    }

    public void OnTakenFromPool()
    {
        if (useSpriteRenderer && spriteRenderer != null)
        {
            spriteRenderer.mask = null;
        }
    }

    public void OnReleaseToPool()
    {
        IsUITexture = false;
        isLogic = false;
        if (spriteRenderer != null)
        {
            spriteRenderer.mask = null;
        }
        Layer = LayerMode.None;
    }

    protected override void OnDestroy() => Unhook();

    private void Unhook()
    {
        if (hookedNote != null && onCatHit != null)
        {
            hookedNote.OnCatHit -= onCatHit;
        }
        hookedNote = null;
    }

    private void OnParentHitCat()
    {
        if (layer != LayerMode.OneTail)
        {
            return;
        }
        if (useSpriteRenderer && spriteRenderer != null)
        {
            if (NoteLog.Shows(LogLevel.Error))
            {
                GameSystem.Log(string.Format("{0} Hit cat, in mid layer", name), LogLevel.Error);
            }
            // Shown only outside the tail mask: the part of the tail below the cats' line disappears.
            spriteRenderer.mask = TailSpriteMaskScaleWithScreen.instance?.OutsideMask;
        }
        else if (NoteLog.Shows(LogLevel.Warning))
        {
            GameSystem.Log(string.Format("{0} Hit cat, in mid layer, but we use Line Renderer Cannot hide mask", name), LogLevel.Warning);
        }
    }
}
