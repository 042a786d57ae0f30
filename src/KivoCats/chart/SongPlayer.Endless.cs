using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Chart;

public sealed partial class SongPlayer
{
    /// <summary>The IsEndless setting, never on during the tutorial.</summary>
    public static bool IsEndlessMode => GameplaySceneTesterSetting.instance?.IsEndlessMode
        ?? (SettingManager.GetBool(SettingName.IsEndless) && SettingManager.GetBool(SettingName.TutorialPassed));

    /// <summary>
    /// Between two endless passes: the next pass plays 0.2 faster (pass n at 1.0 + 0.2 × (n − 1)), and the
    /// mixer shifts the music down by the same factor so it keeps its key: at 1.2 a 440 Hz A would come out
    /// at 528 Hz, and the pitch 1 ÷ 1.2 brings it back to 440 Hz. The notes fall faster with it, up to 3×.
    /// </summary>
    private void StartEndlessBreak()
    {
        GameSystem.Log("Invoke song end endless mode", LogLevel.Warning);
        _isDuringEndlessModeBreak = true;
        _timeEndlessModeBreakStarted = (float)EngineTime.timeSinceLevelLoad;

        _curAudioPitch += SPEED_ADDED_MULTIPLIER_ENDLESSMODE;
        if (audioSource != null)
        {
            audioSource.pitch = _curAudioPitch;
        }
        SetPosition(0);
        _mixer?.SetPitch(1f / _curAudioPitch);
        var tuning = GameplaySceneTesterSetting.instance;
        if (tuning != null)
        {
            tuning.GameSpeed = Math.Clamp(_curAudioPitch, GameplaySceneTesterSetting.GAME_SPEED_MIN, GameplaySceneTesterSetting.GAME_SPEED_MAX);
        }
        OnEndlessModeCoroutineStarted?.Invoke();
        StartDelay(endlessModeTimeBreak, () =>
        {
            if (audioSource?.clip != null)
            {
                audioSource.time = 0;
                audioSource.Play();
                seekCount++;
            }
            _isDuringEndlessModeBreak = false;
        }, fireSongStart: false);
    }

    public void ResetEndlessModeSettingOnHomeAndRestart()
    {
        GameSystem.Log(name + " reset endless mode settings", LogLevel.Error);
        var tuning = GameplaySceneTesterSetting.instance;
        tuning?.ResetEndlessSettings();
        var speed = tuning?.GameSpeed ?? 1f;
        _curAudioPitch = speed;
        _mixer?.SetPitch(1f / speed);
        if (audioSource != null)
        {
            audioSource.pitch = _curAudioPitch;
        }
    }
}
