namespace KivoCats.Flow;

/// <summary>A song as the secondary song list holds it: id, title, audio file and chart.</summary>
public sealed record SongRecord(int Id, string Name, string FileMp3, string FileMidi)
{
    public override string ToString() => "SongData\nId: " + Id + " \nName: " + Name + " \nMP3: " + FileMp3 + " \nMidi: " + FileMidi + " \n";
}
