namespace KivoCats.Content;

/// <summary>The root of the catalogue document.</summary>
public class JsonSongData
{
    public List<SongInfo> tutorialSongs = new();

    public List<SongInfo> testSongs = new();

    public List<SongInfo> listSongs = new();
}
