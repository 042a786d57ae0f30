using System.Collections;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Tweening;
using KivoCats.Flow;
using KivoCats.Services;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Chart;

public sealed partial class SongPlayer
{
    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Home:
            case GameState.Restart:
                ResetSong();
                break;
            case GameState.ActionPhase:
            case GameState.Failed:
                PauseSong();
                break;
            case GameState.Playing:
                OnGameStatePlaying();
                break;
            case GameState.Paused:
                OnGamePaused();
                break;
            case GameState.Missed:
            case GameState.ShowRevive:
                PauseSong();
                StopSongEndCoroutine();
                break;
            case GameState.Continue:
                if (isDuringRewind)
                {
                    GameSystem.Log("Don't rewind during another rewind.", LogLevel.Error);
                    break;
                }
                RewindAudio((float)GetSongTime() - SettingManager.GetFloat(SettingName.RewindTime));
                break;
            case GameState.Resume:
                isCountingDownDelayTimeLeft = true;
                // Never paused in this play (−1): the rewind lands on 0.
                RewindAudio(pausedPosition - SettingManager.GetFloat(SettingName.RewindTime));
                break;
            case GameState.Revive:
                RewindAudio((float)GetSongTime() - SettingManager.GetFloat(SettingName.RewindTime));
                break;
        }
    }

    private void OnGameStatePlaying()
    {
        StopDelayedCoroutines();
        var delay = SettingManager.GetFloat(SettingName.StartDelay);
        GameSystem.Log("OnGameStatePlaying", _debugLevel);
        if (!isGameStarted && latestLoad != null)
        {
            // On a slow machine the decode can take seconds. The countdown stands at its full length meanwhile,
            // so the field stands still and every note waits where it will start from.
            GameSystem.Log("Song playing waits for its audio", _debugLevel);
            waitingForAudio = true;
            _delayTimeLeft = delay;
            isCountingDownDelayTimeLeft = false;
            return;
        }
        if (isDuringDelay)
        {
            GameSystem.Log("Resume delayPlayingStarted", _debugLevel);
            Tweens.Play(TWEEN_ID_START_DELAY);
            isCountingDownDelayTimeLeft = true;
        }
        else if (isGameStarted)
        {
            PlaySong();
        }
        else
        {
            StartDelay(delay, PlaySong, fireSongStart: true);
        }
    }

    /// <summary>The audio arrived (or failed): a play that waited for it starts its start delay now.</summary>
    private void StartIfWaitingForAudio()
    {
        if (!waitingForAudio || latestLoad != null)
        {
            return;
        }
        waitingForAudio = false;
        if (StatesManager.instance?.GAMESTATE == GameState.Playing)
        {
            StartDelay(SettingManager.GetFloat(SettingName.StartDelay), PlaySong, fireSongStart: true);
        }
    }

    private void OnGamePaused()
    {
        isCountingDownDelayTimeLeft = false;
        if (isDuringDelay)
        {
            GameSystem.Log("OnGamePaused:delayPlayingStarted", _debugLevel);
            Tweens.Pause(TWEEN_ID_START_DELAY);
            return;
        }
        if (StatesManager.instance?.LASTSTATE == GameState.Playing)
        {
            PauseSong();
        }
    }

    /// <summary>
    /// The wait before the first sound of a play (or of an endless pass). Its timer runs on real time, so a
    /// frozen game (time scale 0) still gets there; the countdown shown to the player counts scaled time.
    /// </summary>
    private void StartDelay(float delay, Action action, bool fireSongStart)
    {
        Tweens.Kill(TWEEN_ID_START_DELAY);
        _delayTimeLeft = delay;
        isDuringDelay = true;
        isCountingDownDelayTimeLeft = true;
        pausedPosition = -1f;
        GameSystem.Log("Start playing with delay:" + delay, _debugLevel);
        Tweens.DelayedCall(delay, () =>
        {
            isDuringDelay = false;
            isCountingDownDelayTimeLeft = false;
            _delayTimeLeft = 0;
            if (fireSongStart)
            {
                OnSongStartEvent?.Invoke();
                ServiceLinks.AnalyticsManager?.SongStart();
            }
            action();
        }, realTime: true).SetId(TWEEN_ID_START_DELAY).SetLink(gameObject);
        isGameStarted = true;
    }

    private void PlaySong()
    {
        GameSystem.Log("Song playing started", _debugLevel);
        ResumeAudio();
        if (audioSource != null)
        {
            if (fadeRoutine != null)
            {
                StopCoroutine(fadeRoutine);
            }
            fadeRoutine = StartCoroutine(FadingAudio(audioSource, SettingManager.GetFloat(SettingName.RewindTime), minimum_sound_fadein, 1f));
        }
        if (SetSongStartTime != null)
        {
            SetSongStartTime((float)EngineTime.timeSinceLevelLoad);
        }
        else
        {
            GameSystem.Log("Test Manager in Gameplay Scene is null", _debugLevel);
        }
    }

    /// <summary>Puts the song back to a position (clamped to the clip) and keeps it paused until play goes on.</summary>
    public void RewindAudio(float position)
    {
        GameSystem.Log("RewindAudio:" + position, _debugLevel);
        audioSource?.Pause();
        var target = Math.Clamp(position, 0, clipLength);
        var current = (float)GetSongTime();
        var duration = current - target;
        lastPositionBeforeRewind = current;
        SetPosition(target);
        isDuringRewind = true;
        OnRewindStarted?.Invoke(duration, target);
        StartCoroutine(FinishRewind(duration + RewindSettleTime));
    }

    private IEnumerator FinishRewind(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        GameSystem.Log(string.Format("Rewind Finished after {0}", seconds), _debugLevel);
        isDuringRewind = false;
        OnRewindFinish?.Invoke();
    }

    /// <summary>The last note left play: the song ends 3 s of real time later, unless a miss stops the wait.</summary>
    public void OnLastNoteHit()
    {
        GameSystem.Log("Unpause in kivo_songPlayer, waiting for song end", LogLevel.Debug);
        isWatingForSongEnd = true;
        if (IsEndlessMode)
        {
            pausedPosition = -1f;
        }
        if (songEndCoroutine != null)
        {
            StopCoroutine(songEndCoroutine);
        }
        songEndCoroutine = StartCoroutine(WaitForSongEnd());
    }

    private IEnumerator WaitForSongEnd()
    {
        yield return new WaitForSecondsRealtime(SongEndWait);
        songEndCoroutine = null;
        isWatingForSongEnd = false;
        audioSource?.Pause();
        GameSystem.Log("Invoke song end", LogLevel.Debug);
        ClearActiveNotes?.Invoke();
        if (IsEndlessMode)
        {
            StartEndlessBreak();
        }
        else
        {
            OnSongEnd?.Invoke();
            GameLinks.RaiseSongEnd();
        }
        StopDelayedCoroutines();
    }

    /// <summary>Stops a running end-of-song wait; true when one was running.</summary>
    public bool StopSongEndCoroutine()
    {
        if (songEndCoroutine == null)
        {
            return false;
        }
        StopCoroutine(songEndCoroutine);
        songEndCoroutine = null;
        isWatingForSongEnd = false;
        GameSystem.Log("Song end coroutine stopped.", _debugLevel);
        OnEndSongCoroutineStopped?.Invoke();
        return true;
    }
}
