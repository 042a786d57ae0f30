namespace KivoCats.Chart;

public sealed partial class HelperNoteFormat
{
    public enum NoteType
    {
        Long = 0,
        Short = 1,
        Mini = 2,
        Special = 3,
        None = 4,
    }

    public enum Velocity
    {
        Soft = 0,
        Normal = 1,
        Heavy = 2,
    }

    /// <summary>Left to right: One, One_half and Two are the left cat's, Three, Three_half and Four the right cat's.</summary>
    public enum LaneType
    {
        One = 0,
        One_half = 1,
        Two = 2,
        Three = 3,
        Three_half = 4,
        Four = 5,
        None = 6,
    }

    public readonly record struct NoteFormat(NoteType noteType, Velocity noteVelocity, LaneType noteLane);

    /// <summary>A stretch of the chart, set by a marker note, in which short notes are "mini". Both ends count.</summary>
    public readonly record struct MiniNoteTimeLimit(double startMilliseconds, double endMilliseconds)
    {
        public bool IsMiniNote(double timeSinceMidiPlayed) =>
            startMilliseconds <= timeSinceMidiPlayed && timeSinceMidiPlayed <= endMilliseconds;
    }
}
