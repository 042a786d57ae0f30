namespace KivoCats.Flow;

/// <summary>The secondary song list's data, as the selected-song record needs it to find the next song.</summary>
public interface ISecondarySongList
{
    /// <summary>The song after the one with this id, or null when the list has no panel for it.</summary>
    SongRecord? SongAfter(int songId);
}
