/*
 * Holds one song as plain public fields, which the loader's JSON options fill by exact name, and
 * prints five of them one per line.
 */
namespace KivoCats.Content;

/// <summary>A song of the older song-selection list.</summary>
public class SongData
{
    public int id;
    public string name = "";
    public string cover = "";
    public string file_mp3 = "";
    public string file_midi = "";

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "SongData\nId: {0} \n", id)
        + "Name: " + name + " \nCover: " + cover + " \nMP3: " + file_mp3 + " \nMidi: " + file_midi + " \n";
}
