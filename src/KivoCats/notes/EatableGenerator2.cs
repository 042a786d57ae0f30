using System.Numerics;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>
/// Turns the playable notes of the chart into note objects just in time: each appears when it would have entered
/// the field at the top, at the height it would have if it had been falling since, so that it crosses the sync
/// bar exactly at its time in the song.
/// </summary>
public sealed class EatableGenerator2 : Behaviour
{
    public enum PoolType
    {
        Short = 0,
        Long = 1,
        Heavy = 2,
    }

    /// <summary>
    /// The height where a note's fall begins. Its distance to the bar divided by the note speed
    /// gives the spawn lead in _timeOffsetToReachSyncBar.
    /// </summary>
    public const float Y_UPPER_LIMIT = 30.0f;

    /// <summary>Length of the break between two endless loops, seconds.</summary>
    public const float EndlessModeTimeBreak = 3.0f;

    public EatableCollection? eatableCollection;
    /// <summary>
    /// A missing short or heavy pool makes GenerateNote return null and the note is passed over,
    /// while a missing long pool makes it throw.
    /// </summary>
    public ShortNotePool? shortNotePool;
    public ShortNotePool? heavyNotePool;
    public LongNotePool? longNotePool;
    public MidLayerPool? midLayerPool;
    public bool isGenerateMidLayerIceCreamWithPool = true;

    private PoolType _poolType;
    private float _noteScale = 1f;
    private int _noteRenderOder = 999;
    private float _laneOneX;
    private float _laneTwoX;
    private float _laneThreeX;
    private float _laneFourX;
    private float _syncbarYLowerLimit;
    private float _timeOffsetToReachSyncBar;
    private readonly List<NoteData> _allValidNotes = new();
    private readonly List<Vector2> _allValidNoteOriginalPositions = new();
    private readonly List<EatableObject> _activeNoteObjects = new();
    private readonly List<EatableObject> _activeNotesMovingFast = new();
    private int _nextNoteIndexToSpawn;

    // Every note before this place in the active list has had its timing measured. While the notes were put on
    // the field in time order (a pass of the song), the measuring stops at the first note whose time has not
    // come, instead of looking at every note on the field every frame.
    private int _measureFrom;
    private bool _activeInTimeOrder = true;
    private float _curSongTime = -1f;
    private double _curSongTimeExact = -1;
    private float _songLatencySeconds;
    private float _timeDelaySong;
    private bool _isSettingRead;
    private bool _isMidiRead;
    private bool _isInPlayingState;
    private bool _eatableCollectionFinishedReset;
    private bool _generateNoteManually;

    public static EatableGenerator2? instance { get; private set; }

    public MidLayerPool? MidLayerPool => midLayerPool;

    /// <summary>The latency the notes are placed with (seconds): a note crosses the bar this much after its time.</summary>
    public float SongLatencySeconds => _songLatencySeconds;

    public float SyncBarY => _syncbarYLowerLimit;

    public float TimeOffsetToReachSyncBar => _timeOffsetToReachSyncBar;

    public IReadOnlyList<NoteData> AllValidNotes => _allValidNotes;

    public IReadOnlyList<EatableObject> ActiveNoteObjects => _activeNoteObjects;

    /// <summary>The same list, for loops that run every frame (no interface call per note).</summary>
    internal List<EatableObject> ActiveNotes => _activeNoteObjects;

    public IReadOnlyList<EatableObject> ActiveNotesMovingFast => _activeNotesMovingFast;

    public int NextNoteIndexToSpawn => _nextNoteIndexToSpawn;

    /// <summary>The start delay read with the settings, seconds.</summary>
    public float TimeDelaySong => _timeDelaySong;

    /// <summary>True while every gate of generation is open.</summary>
    public bool IsGenerating => _isSettingRead && _isMidiRead && _eatableCollectionFinishedReset && _isInPlayingState && !_generateNoteManually;


    /// <summary>The height of a note at a song time: v × ((chart ms − s × 1000) ÷ p + A × 1000) ÷ 1000 + bar.</summary>
    public static float GetNotePositionYAtSongTime(NoteData note, float syncBarY, double curSongTime, float songSpeed, float addedTime = 0f) =>
        (float)(NoteLinks.MoveSpeed * ((note.timeSinceMidiPlayed - curSongTime * 1000.0) / songSpeed + addedTime * 1000.0) / 1000.0 + syncBarY);

    /// <summary>
    /// A second generator stands down here and leaves the existing instance in place; OnDestroy
    /// likewise clears the field only for its owner.
    /// </summary>
    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
    }

    /// <summary>
    /// These events are static and hold on to this object, so each subscription here needs its
    /// match in OnDisable; otherwise a disabled generator would go on reacting, and enabling it
    /// again would handle each event twice.
    /// </summary>
    protected override void OnEnable()
    {
        GameplaySceneTesterSetting.OnFinishReadingValues += ReadSettings;
        Kivo_MidiLoader.OnFinishReadingMidi += OnFinishReadingMidi;
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        NoteLinks.OnRewindStarted += OnRewindStarted;
        NoteLinks.OnEndlessModeCoroutineStarted += OnEndlessModeCoroutineStarted;
        EatableCollection.OnFinishReset += OnCollectionFinishReset;
        EatableObject.OnNoteReleased += OnNoteReleased;
        EatableMove.OnNoteMoveFast += OnNoteMoveFast;
    }

    protected override void OnDisable()
    {
        GameplaySceneTesterSetting.OnFinishReadingValues -= ReadSettings;
        Kivo_MidiLoader.OnFinishReadingMidi -= OnFinishReadingMidi;
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        NoteLinks.OnRewindStarted -= OnRewindStarted;
        NoteLinks.OnEndlessModeCoroutineStarted -= OnEndlessModeCoroutineStarted;
        EatableCollection.OnFinishReset -= OnCollectionFinishReset;
        EatableObject.OnNoteReleased -= OnNoteReleased;
        EatableMove.OnNoteMoveFast -= OnNoteMoveFast;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (!IsGenerating)
        {
            return;
        }
        _curSongTimeExact = NoteLinks.SongTime;
        _curSongTime = (float)_curSongTimeExact;
        var p = NoteLinks.CurAudioPitch;
        for (var i = _nextNoteIndexToSpawn; i < _allValidNotes.Count; i++)
        {
            var note = _allValidNotes[i];
            var t = note.timeSinceMidiPlayed / p / 1000.0;
            if (t > _curSongTimeExact + _timeOffsetToReachSyncBar)
            {
                break;
            }
            // Spawned or too late to spawn, the note is behind us either way: the next frame starts after it.
            _nextNoteIndexToSpawn = i + 1;
            if (t < _curSongTimeExact)
            {
                continue;
            }
            var go = GenerateNote(note, i);
            var eatable = go?.GetComponent<EatableObject>();
            if (eatable == null)
            {
                continue;
            }
            AddActive(eatable);
            NotesRunStats.CountGenerated();
            if (i == _allValidNotes.Count - 1)
            {
                go!.AddComponent<LastNoteHitSignifier>();
                GameSystem.Log("Last note generated, {0}", note, LogLevel.Error);
            }
        }
        MeasureSync(p);
    }

    /// <summary>Releases every note the generator made and forgets them (the song ended).</summary>
    public void ClearAllActiveNotes()
    {
        for (var i = _activeNoteObjects.Count - 1; i >= 0; i--)
        {
            if (i < _activeNoteObjects.Count && _activeNoteObjects[i] is { IsAlive: true } note)
            {
                note.TryRelease();
            }
        }
        ClearActive();
        _activeNotesMovingFast.Clear();
    }

    private void ReadSettings()
    {
        var setting = GameplaySceneTesterSetting.instance;
        _noteScale = SettingManager.GetFloat(SettingName.NoteScale);
        // Without a settings object the bar lies at 0 and the lane points at -5, 0 and 5.
        _syncbarYLowerLimit = setting?.GetSyncPositionY() ?? 0f;
        _songLatencySeconds = SettingManager.GetFloat(SettingName.Latency);
        _timeDelaySong = SettingManager.GetFloat(SettingName.StartDelay);
        _timeOffsetToReachSyncBar = (Y_UPPER_LIMIT - _syncbarYLowerLimit) / NoteLinks.MoveSpeed;
        // Must be set before RebuildPositions below, which does nothing until both settings and
        // chart are marked as read.
        _isSettingRead = true;
        var o = SettingManager.GetFloat(SettingName.LaneOffset);
        // The lane offset draws the outer lanes inwards and pushes the inner ones away from the
        // middle. With points -5, 0, 5 and an offset of 1 the lanes lie at -4, -1, 1 and 4.
        _laneFourX = (setting?.RightPointX ?? 5f) - o;
        _laneThreeX = (setting?.MiddlePointX ?? 0f) + o;
        _laneTwoX = (setting?.MiddlePointX ?? 0f) - o;
        _laneOneX = (setting?.LeftPointX ?? -5f) + o;
        RebuildPositions();
    }

    private void OnFinishReadingMidi(List<NoteData> notes)
    {
        try
        {
            if (_isMidiRead)
            {
                GameSystem.Log("_isMidiRead should be false when we read new Song", LogLevel.Error);
            }
            GameSystem.Log("_isMidiRead is true ", LogLevel.Error);
            _isMidiRead = true;
            _allValidNotes.Clear();
            foreach (var note in notes)
            {
                var format = NoteLanes.Format(note);
                if (format.noteType != HelperNoteFormat.NoteType.None && format.noteLane != HelperNoteFormat.LaneType.None)
                {
                    _allValidNotes.Add(note);
                }
            }
            RebuildPositions();
            ClearActive();
            _activeNotesMovingFast.Clear();
            _nextNoteIndexToSpawn = 0;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            GameSystem.Log(e.Message, LogLevel.Error);
        }
    }

    /// <summary>
    /// Refills the lane positions for the whole note list. Returns false and leaves them untouched
    /// while settings or chart are missing; the caller that supplies the missing half runs it
    /// again.
    /// </summary>
    private bool RebuildPositions()
    {
        if (!_isSettingRead || !_isMidiRead)
        {
            return false;
        }
        _allValidNoteOriginalPositions.Clear();
        var p = NoteLinks.CurAudioPitch;
        foreach (var note in _allValidNotes)
        {
            _allValidNoteOriginalPositions.Add(new Vector2(LaneX(note),
                GetNotePositionYAtSongTime(note, _syncbarYLowerLimit, _curSongTime, p, _songLatencySeconds)));
        }
        return true;
    }

    private float LaneX(NoteData note)
    {
        var format = NoteLanes.Format(note);
        switch (format.noteLane)
        {
            case HelperNoteFormat.LaneType.One:
                return _laneOneX;
            case HelperNoteFormat.LaneType.One_half:
                // A half lane lies midway between its neighbours: lanes at -4 and -1 give -2.5.
                return (_laneOneX + _laneTwoX) * 0.5f;
            case HelperNoteFormat.LaneType.Two:
                return _laneTwoX;
            case HelperNoteFormat.LaneType.Three:
                return _laneThreeX;
            case HelperNoteFormat.LaneType.Three_half:
                return (_laneThreeX + _laneFourX) * 0.5f;
            case HelperNoteFormat.LaneType.Four:
                return _laneFourX;
            default:
                GameSystem.Log(string.Format("Missing lane assignment, {0} {1} {2}", format.noteType, format.noteVelocity, format.noteLane), LogLevel.Warning);
                return 0f;
        }
    }

    /// <summary>Makes the object of one note at the height that brings it to the bar at its time.</summary>
    private GameObject? GenerateNote(NoteData note, int listIndex, float addedTime = 0f, double songTime = 0)
    {
        var format = NoteLanes.Format(note);
        // Velocity matters only for short notes: a long note goes to the long pool even when it is
        // heavy.
        _poolType = format.noteType switch
        {
            HelperNoteFormat.NoteType.Long => PoolType.Long,
            HelperNoteFormat.NoteType.Short when format.noteVelocity == HelperNoteFormat.Velocity.Heavy => PoolType.Heavy,
            _ => PoolType.Short,
        };
        // float.Epsilon is the smallest float above zero, so in effect this asks whether the added
        // time is zero. In that case the songTime argument is ignored and the current song time is
        // used; a caller's own songTime counts only together with added time.
        if (MathF.Abs(addedTime) < 8f * float.Epsilon)
        {
            songTime = _curSongTimeExact;
            addedTime = 0f;
        }
        else if (NoteLog.Shows(LogLevel.Warning))
        {
            GameSystem.Log("Added time in generate note " + note, LogLevel.Warning);
        }
        var position = PositionAtSongTime(note, listIndex, songTime, addedTime);
        GameObject? go;
        if (_poolType == PoolType.Long)
        {
            // The long pool receives the note itself, which is why long notes skip the InitNote
            // and SetLayer step below.
            go = longNotePool?.Get(position, note) ?? throw new InvalidOperationException("Null instance");
        }
        else
        {
            go = (_poolType == PoolType.Heavy ? heavyNotePool : shortNotePool)?.Get(position);
        }
        if (go == null)
        {
            return null;
        }
        var eatable = go.GetComponent<EatableObject>();
        if (eatable != null && eatable is not LongNote)
        {
            eatable.InitNote(note, NoteLanes.IsLeftLane(format));
            // Later notes get lower orders: index 5 gives 994.
            _noteRenderOder = 999 - note.index;
            eatable.SetLayer(EatableObject.NOTE_LAYER_NAME, _noteRenderOder);
        }
        // Set on every spawn and for all three pools, so a reused object takes the current note
        // scale.
        go.transform.localScale = new Vector3(_noteScale, _noteScale, 1f);
        return go;
    }

    private Vector3 PositionAtSongTime(NoteData note, int listIndex, double songTime, float addedTime)
    {
        var p = NoteLinks.CurAudioPitch;
        // Seconds until the note crosses the bar: song time left, plus latency, start delay left
        // and added time. At pitch 1 a note at 10,000 ms seen at 6 s with 0.1 s latency gives 4.1
        // s, which at speed 6.5 is 26.65 units above the bar. The delay has to count because the
        // field already slides during the countdown.
        var r = ((note.timeSinceMidiPlayed - songTime * 1000.0) / p + _songLatencySeconds * 1000.0
            + NoteLinks.DelayTimeLeft * 1000.0 + addedTime * 1000.0) / 1000.0;
        if (addedTime != 0f && NoteLog.Shows(LogLevel.Debug))
        {
            GameSystem.Log(string.Format("time to reach sync bar seconds = {0}", r), LogLevel.Debug);
        }
        var x = listIndex < _allValidNoteOriginalPositions.Count ? _allValidNoteOriginalPositions[listIndex].X : LaneX(note);
        var position = new Vector3(x, (float)(_syncbarYLowerLimit + r * NoteLinks.MoveSpeed), 0f);
        if (NoteLog.Shows(LogLevel.Verbose))
        {
            GameSystem.Log("Index = {0}, position = <{1}, {2}, {3}>", note.index, position.X, position.Y, position.Z, LogLevel.Verbose);
        }
        return position;
    }

    private void OnNoteReleased(NoteData note)
    {
        for (var i = 0; i < _activeNotesMovingFast.Count; i++)
        {
            if (_activeNotesMovingFast[i].noteData?.index == note.index)
            {
                _activeNotesMovingFast.RemoveAt(i);
                break;
            }
        }
        for (var i = 0; i < _activeNoteObjects.Count; i++)
        {
            var o = _activeNoteObjects[i];
            if (!o.IsAlive)
            {
                GameSystem.Log("Manage objects here.", LogLevel.Error);
                continue;
            }
            if (o.noteData?.index == note.index && !o.HasSignifier)
            {
                _activeNoteObjects.RemoveAt(i);
                if (i < _measureFrom)
                {
                    _measureFrom--;
                }
                if (_activeNoteObjects.Count == 0)
                {
                    _activeInTimeOrder = true;
                }
                _activeNotesMovingFast.Remove(o);
                break;
            }
        }
    }

    private void OnNoteMoveFast(NoteData note)
    {
        foreach (var o in _activeNoteObjects)
        {
            if (o.noteData?.index == note.index)
            {
                _activeNotesMovingFast.Add(o);
                return;
            }
        }
    }

    private void OnRewindStarted(float duration, float target)
    {
        // Stays 0 outside an endless break; within one, the rest of the break is passed on so the
        // rewind can allow for the silence still to come.
        var added = 0f;
        var clock = NoteLinks.SongClock;
        if (clock is { IsDuringEndlessModeBreak: true })
        {
            added = clock.GetTimeLeftDuringEndlessModeBreak();
            GameSystem.Log(string.Format("Added time = {0}", added), LogLevel.Debug);
        }
        GameSystem.Log("Start Rewinding All notes", LogLevel.Debug);
        var v = NoteLinks.MoveSpeed;
        foreach (var o in _activeNoteObjects)
        {
            (o.move ?? o.GetComponent<EatableMove>())?.StartRewinding(duration, target, _syncbarYLowerLimit, v, added);
        }
        _activeNotesMovingFast.Clear();
    }

    private void OnEndlessModeCoroutineStarted()
    {
        _generateNoteManually = true;
        _timeOffsetToReachSyncBar = (Y_UPPER_LIMIT - _syncbarYLowerLimit) / NoteLinks.MoveSpeed;
        if (!RebuildPositions())
        {
            GameSystem.Log("Fail to init note after reset speed", LogLevel.Error);
            return;
        }
        eatableCollection?.OnEndlessModeCoroutineStarted();
        _nextNoteIndexToSpawn = 0;
        var p = NoteLinks.CurAudioPitch;
        // The song player's silence between passes, so the notes come in with its next pass.
        var pause = NoteLinks.SongClock?.EndlessModeTimeBreak ?? EndlessModeTimeBreak;
        for (var i = 0; i < _allValidNotes.Count; i++)
        {
            var note = _allValidNotes[i];
            var t = note.timeSinceMidiPlayed / p / 1000.0;
            if (t > _timeOffsetToReachSyncBar + pause)
            {
                break;
            }
            if (t < 0)
            {
                continue;
            }
            _nextNoteIndexToSpawn = i + 1;
            var go = GenerateNote(note, i, pause, 0);
            var eatable = go?.GetComponent<EatableObject>();
            if (eatable == null)
            {
                continue;
            }
            (eatable.move ?? eatable.GetComponent<EatableMove>())?.DelaySyncFor(pause + 0.2f);
            AddActive(eatable);
            NotesRunStats.CountGenerated();
            if (i == _allValidNotes.Count - 1)
            {
                go!.AddComponent<LastNoteHitSignifier>();
                GameSystem.Log("Last note generated during Endless Mode break, " + note, LogLevel.Error);
            }
        }
        _generateNoteManually = false;
    }

    /// <summary>
    /// Opens the gate that Home and Restart close. The collection announces its reset 0.1 s after
    /// doing it, so the order in which the two hear the state change does not matter.
    /// </summary>
    private void OnCollectionFinishReset() => _eatableCollectionFinishedReset = true;

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Home:
            case GameState.Restart:
                _eatableCollectionFinishedReset = false;
                GameSystem.Log(name + " reset", LogLevel.Warning);
                _nextNoteIndexToSpawn = 0;
                _isInPlayingState = false;
                break;
            case GameState.Playing:
                _isInPlayingState = true;
                break;
            default:
                // Other states only halt spawning. The index and the reset gate stay as they are,
                // so a return to Playing goes on where it stopped.
                _isInPlayingState = false;
                break;
        }
    }

    /// <summary>
    /// The run report's timing error: how far a note is from where it should be, in seconds of fall, in the first
    /// frame whose clock has reached its time. A missed note starts falling fast as soon as its edge touches the
    /// bar, a little before its time, and may be gone from the field by then: such a note is measured where it
    /// stood when the fall began, against the clock of that frame.
    /// </summary>
    private void MeasureSync(float p)
    {
        var inOrder = _activeInTimeOrder && p > 0f;
        var front = true;
        for (var i = _measureFrom; i < _activeNoteObjects.Count; i++)
        {
            var o = _activeNoteObjects[i];
            var note = o.noteData;
            if (!o.syncMeasured && note != null)
            {
                if (_curSongTimeExact >= note.timeSinceMidiPlayed / p / 1000.0)
                {
                    MeasureSyncOf(o);
                }
                else if (inOrder)
                {
                    // Every note after this one comes later still.
                    break;
                }
            }
            if (front && (o.syncMeasured || note == null))
            {
                _measureFrom = i + 1;
            }
            else
            {
                front = false;
            }
        }
    }

    private void AddActive(EatableObject eatable)
    {
        var count = _activeNoteObjects.Count;
        if (count > 0 && eatable.noteData != null && _activeNoteObjects[count - 1].noteData is { } last
            && eatable.noteData.timeSinceMidiPlayed < last.timeSinceMidiPlayed)
        {
            _activeInTimeOrder = false;
        }
        _activeNoteObjects.Add(eatable);
    }

    private void ClearActive()
    {
        _activeNoteObjects.Clear();
        _measureFrom = 0;
        _activeInTimeOrder = true;
    }

    /// <summary>Takes the timing sample of one note now (once per note).</summary>
    internal void MeasureSyncOf(EatableObject o)
    {
        var note = o.noteData;
        var v = NoteLinks.MoveSpeed;
        if (o.syncMeasured || note == null || v <= 0f || _curSongTimeExact < 0)
        {
            return;
        }
        // Marked before the check on isActive, so a note out of play is given up for good instead
        // of being tried again each frame.
        o.syncMeasured = true;
        if (!o.isActive)
        {
            // Out of play (eaten last note, field disabled): its height no longer follows the song.
            return;
        }
        var t = note.timeSinceMidiPlayed / NoteLinks.CurAudioPitch / 1000.0;
        // The extra distance of a fast fall is added back, giving the height the note would have
        // from the field's slide alone.
        var y = o.transform.position.Y + (o.move?.fastFallDistance ?? 0f);
        // Where the note should be now; below the bar once its time has passed. For a note at 10
        // s, clock at 10.01 s, speed 6.5 and no latency or delay, that is 0.065 under the bar. A
        // note only 0.052 under it is 0.013 too high, an error of +0.002 s: positive means late.
        var expected = _syncbarYLowerLimit + (t - _curSongTimeExact + _songLatencySeconds + NoteLinks.DelayTimeLeft) * v;
        NotesRunStats.AddSyncError((y - expected) / v);
        // The second value is the predicted crossing: in the same example 10.01 - 0.008 = 10.002
        // s, the note's time plus its error.
        OnNoteSyncMeasured?.Invoke(t, _curSongTimeExact + (y - _syncbarYLowerLimit) / v - NoteLinks.DelayTimeLeft);
    }

    /// <summary>
    /// A note's timing sample: its time on the song clock and the song-clock moment it crosses the sync bar
    /// (seconds), which is its time plus the latency when it is where it should be (the sync tester listens).
    /// </summary>
    public static event Action<double, double>? OnNoteSyncMeasured;

    /// <summary>
    /// Static fields and events outlive a scene, so listeners still attached to the sample event
    /// are dropped here along with the instance.
    /// </summary>
    internal static void ResetStatics()
    {
        instance = null;
        OnNoteSyncMeasured = null;
    }
}
