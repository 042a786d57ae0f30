using KivoCats.Engine.Core;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// Until the cats have their animations, a still pose that opens the mouth for food: open when a note is about
/// to arrive or is eaten, closed again a quarter of a second after the last, and held open through a long note.
/// </summary>
public sealed class CatStillPose : Behaviour
{
    public const float OpenSeconds = 0.25f;

    private Action<int>? open;
    private Action<int>? openLong;
    private Action<Notes.EatableObject>? finish;
    private float closeAt = -1f;
    private bool holding;

    public CatRig? rig { get; set; }

    public CatBodyLogicCollision? logic { get; set; }

    public CatBodyAnimCollision? anticipation { get; set; }

    public bool IsMouthOpen => rig != null && rig.ShownPart("mouth") == "mouth_open";

    protected override void OnEnable()
    {
        open ??= _ => Open(false);
        openLong ??= _ => Open(true);
        finish ??= _ => holding = false;
        if (logic != null)
        {
            logic.onCatEatingShortNoteLogicEvent += open;
            logic.onCatEatingLongNoteStart += openLong;
            logic.onCatExitCollision += finish;
        }
        if (anticipation != null)
        {
            anticipation.onCatEatingShortNoteAnimEvent += open;
            anticipation.onCatStartEatingLongNoteAnimEvent += open;
        }
    }

    protected override void OnDisable()
    {
        if (logic != null)
        {
            logic.onCatEatingShortNoteLogicEvent -= open;
            logic.onCatEatingLongNoteStart -= openLong;
            logic.onCatExitCollision -= finish;
        }
        if (anticipation != null)
        {
            anticipation.onCatEatingShortNoteAnimEvent -= open;
            anticipation.onCatStartEatingLongNoteAnimEvent -= open;
        }
    }

    protected override void Update()
    {
        if (closeAt < 0f || holding || EngineTime.time < closeAt)
        {
            return;
        }
        closeAt = -1f;
        rig?.ShowPart("mouth", "mouth_closed");
        rig?.ShowPart("eyes", "eyes_open");
    }

    private void Open(bool hold)
    {
        holding |= hold;
        closeAt = (float)EngineTime.time + OpenSeconds;
        rig?.ShowPart("mouth", "mouth_open");
        rig?.ShowPart("eyes", "eyes_happy");
    }
}
