using KivoCats.Flow;
namespace KivoCats.Notes;

/// <summary>
/// Where the notes meet the parts around them. The song player hands in its clock and raises its rewind and
/// endless-loop notifications through here; the gameplay scene manager takes the notes that reached the floor.
/// Each is empty until its part registers; the notes then carry on alone (a miss just releases the note).
/// </summary>
public static class NoteLinks
{
    public static INoteSongClock? SongClock { get; set; }

    /// <summary>Takes a note that fell through the floor: plays the impact, calls its OnCollidingWithFLoor and takes a life.</summary>
    public static Action<EatableObject>? FloorMissHandler { get; set; }

    /// <summary>Adds points to the current song's score.</summary>
    public static Action<int>? AddScore { get; set; }

    /// <summary>(rewind duration, target position), seconds.</summary>
    public static event Action<float, float>? OnRewindStarted;

    public static event Action? OnRewindFinish;

    public static event Action? OnEndlessModeCoroutineStarted;

    public static event Action? OnEndSongCoroutineStopped;

    public static double SongTime => SongClock?.GetSongTime() ?? 0.0;

    /// <summary>How fast the notes fall, in world units a second: the tuning values' speed, else the setting's.</summary>
    public static float MoveSpeed => GameplaySceneTesterSetting.instance?.NotesMoveSpeed ?? SettingManager.GetFloat(SettingName.MoveSpeed);

    public static float CurAudioPitch
    {
        get
        {
            var p = SongClock?.CurAudioPitch ?? 1f;
            // A zero speed would turn every chart time into infinity; a stopped clock is a fault upstream.
            return MathF.Abs(p) < 8f * float.Epsilon ? 1f : p;
        }
    }

    public static float DelayTimeLeft => SongClock?.DelayTimeLeft ?? 0f;

    public static void RaiseRewindStarted(float duration, float target) => OnRewindStarted?.Invoke(duration, target);

    public static void RaiseRewindFinish() => OnRewindFinish?.Invoke();

    public static void RaiseEndlessModeCoroutineStarted() => OnEndlessModeCoroutineStarted?.Invoke();

    public static void RaiseEndSongCoroutineStopped() => OnEndSongCoroutineStopped?.Invoke();

    internal static void Reset()
    {
        SongClock = null;
        FloorMissHandler = null;
        AddScore = null;
        OnRewindStarted = null;
        OnRewindFinish = null;
        OnEndlessModeCoroutineStarted = null;
        OnEndSongCoroutineStopped = null;
    }
}
