namespace KivoCats.Notes;

/// <summary>Puts every static of the notes back to how a new process starts (tests run many games in one process).</summary>
internal static class NotesStatics
{
    internal static void ResetAll()
    {
        NoteLinks.Reset();
        NotesRunStats.Reset();
        EatableObject.ResetStatics();
        EatableMove.ResetStatics();
        EatableCollection.ResetStatics();
        EatableGenerator2.ResetStatics();
        LastNoteHitSignifier.ResetStatics();
        VFXFloor.ResetStatics();
        TailSpriteMaskScaleWithScreen.ResetStatics();
        ShortNote.SpriteScale = 1f;
    }
}
