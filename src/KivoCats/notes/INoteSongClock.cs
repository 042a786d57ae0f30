namespace KivoCats.Notes;

/// <summary>What the notes read of the song player each frame: the clock, its speed and the start delay still to run.</summary>
public interface INoteSongClock
{
    /// <summary>The audio position in seconds, frozen for the frame.</summary>
    double GetSongTime();

    float CurAudioPitch { get; }

    float DelayTimeLeft { get; }

    bool IsDuringEndlessModeBreak { get; }

    float GetTimeLeftDuringEndlessModeBreak();

    /// <summary>Seconds of silence between two endless passes; the next pass's notes are placed that much later.</summary>
    float EndlessModeTimeBreak { get; }
}
