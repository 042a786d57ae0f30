/*
 * Draws a held note as a two-point line in local space and shortens it from the bottom while it is
 * eaten. LongNote sets the end points through SetPointsLocalPosition, and its OnCatHit and
 * OnCatExit events switch isHittingCat, which Update reads each frame to decide whether to move
 * the start point. The object must sit under a LongNote when it is enabled, or it never hears of
 * the eating.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Notes;

/// <summary>
/// The sour-candy food's long note: a line between two end points that scrolls its pattern and, while a cat is
/// eating it, is cut off at the cats' line.
/// </summary>
public sealed class LongCandy : Behaviour
{
    public LineRenderer? line;
    public float scrollSpeed = 1f;
    public float textureLengthScale = 3f;
    public Transform? start;
    public Transform? end;
    public bool test;
    public bool isActive = true;
    public bool isHittingCat;
    public float currentOffsetX;

    private LongNote? note;
    private Action? onHit;
    private Action? onExit;

    /// <summary>The pattern's repeat count along the line and its scroll, as (scale X, scale Y, offset X, offset Y).</summary>
    public Vector4 TextureScaleAndOffset { get; private set; }

    protected override void OnEnable()
    {
        note = GetComponentInParent<LongNote>();
        if (note == null)
        {
            return;
        }
        // Created once and kept, so OnDisable removes the very delegates that were added.
        onHit ??= () => isHittingCat = true;
        onExit ??= () => isHittingCat = false;
        note.OnCatHit += onHit;
        note.OnCatExit += onExit;
    }

    protected override void OnDisable()
    {
        if (note != null)
        {
            note.OnCatHit -= onHit;
            note.OnCatExit -= onExit;
        }
        note = null;
    }

    public void SetPointsLocalPosition(Vector3 startPoint, Vector3 endPoint)
    {
        if (start != null)
        {
            start.localPosition = startPoint;
        }
        if (end != null)
        {
            end.localPosition = endPoint;
        }
    }

    protected override void Update()
    {
        if (start == null || end == null)
        {
            return;
        }
        if (test)
        {
            // Takes the points' world positions into this object's space and writes them back as
            // local ones.
            SetPointsLocalPosition(transform.InverseTransformPoint(start.position), transform.InverseTransformPoint(end.position));
        }
        if (isActive && line != null)
        {
            // Local points make the line follow the falling note without being recomputed.
            line.useWorldSpace = false;
            line.positionCount = 2;
            line.SetPosition(0, start.localPosition);
            line.SetPosition(1, end.localPosition);
            currentOffsetX -= EngineTime.deltaTime * scrollSpeed;
            var length = Vector3.Distance(start.localPosition, end.localPosition);
            TextureScaleAndOffset = new Vector4(length * textureLengthScale, 1f, currentOffsetX, 0f);
            line.textureScale = new Vector2(TextureScaleAndOffset.X, TextureScaleAndOffset.Y);
            line.textureOffset = new Vector2(TextureScaleAndOffset.Z, TextureScaleAndOffset.W);
        }
        if (isHittingCat && note != null)
        {
            var syncY = GameplaySceneTesterSetting.instance?.GetSyncPositionY() ?? 0f;
            var p = start.localPosition;
            // Pins the lower end to the sync bar as the note sinks: with the bar at 1 and the note
            // at -2, start goes to local Y 3. The line was already set above, so the cut shows on
            // the next frame.
            start.localPosition = new Vector3(p.X, syncY - note.transform.position.Y, p.Z);
        }
    }
}
