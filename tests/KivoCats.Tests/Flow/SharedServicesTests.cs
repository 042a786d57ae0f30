/*
 * Covers the helpers that the scenes share: back key listeners, the action queue, sound effects,
 * song selection, the two singleton bases and an object that removes itself. Each test opens a
 * FlowScope before touching them, because much of their state is static and the scope resets the
 * game's statics when it starts and ends. Where a component is involved, the test adds it to a new
 * GameObject and steps frames so that the engine can run it.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Tests.Flow;

public sealed class SharedServicesTests
{
    /// <summary>
    /// The return value of OnBackPress decides whether the listener stays: false keeps it on top
    /// for the next press, true removes it. The shared list records who heard each press, in order.
    /// </summary>
    private sealed class Listener(string name, List<string> heard, bool done) : IBackPressListener
    {
        public bool Done { get; set; } = done;

        public bool OnBackPress()
        {
            heard.Add(name);
            return Done;
        }
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so that calling this again makes a new
    /// press and not a longer one.
    /// </summary>
    private static void PressEscape(FlowScope scope)
    {
        scope.Platform.HeadlessInput.SetKey(Key.Escape, true);
        scope.Step();
        scope.Platform.HeadlessInput.SetKey(Key.Escape, false);
        scope.Step();
    }

    [Fact]
    public void TheBackKeyGoesToTheNewestListenerWhichStaysUntilItIsDone()
    {
        using var scope = new FlowScope();
        scope.StartStateMachine();
        new GameObject("back").AddComponent<BackPressHandler>();
        var heard = new List<string>();
        var below = new Listener("below", heard, done: true);
        var top = new Listener("top", heard, done: false);
        BackPressHandler.AddListener(below);
        BackPressHandler.AddListener(top);
        // Adding the same listener twice must count once. Otherwise a second entry for "top" would
        // take the fourth press, which the final list gives to "below".
        BackPressHandler.AddListener(top);

        PressEscape(scope);
        PressEscape(scope);
        Assert.Equal(new[] { "top", "top" }, heard);
        // The third press still reaches "top", which now answers true and is removed. The fourth
        // goes to "below", which is done at once, and the fifth finds nobody, so five presses
        // leave four entries.
        top.Done = true;
        PressEscape(scope);
        PressEscape(scope);
        PressEscape(scope);
        Assert.Equal(new[] { "top", "top", "top", "below" }, heard);
        Assert.Empty(BackPressHandler.Listeners);
    }

    [Fact]
    public void QueuedActionsRunOneAtATimeInOrder()
    {
        using var scope = new FlowScope();
        var started = new List<string>();
        var a = new QueueAction("a", () => started.Add("a"));
        var b = new QueueAction("b", () => started.Add("b"));
        var c = new QueueAction("c", () => started.Add("c"));
        // The queue is empty, so "a" starts at once, while "b" and "c" wait although they also ask
        // to be started.
        QueueManager.AddActionToQueue(a, autoStart: true);
        QueueManager.AddActionToQueue(b, autoStart: true);
        QueueManager.AddActionToQueue(c, autoStart: true);
        Assert.Equal(new[] { "a" }, started);

        a.OnFinish();
        // Finishing "a" again must not move the queue on, or "c" would start while "b" is still
        // running.
        a.OnFinish();
        Assert.Equal(new[] { "a", "b" }, started);
        // "b" was started when "a" finished, so starting it again does not run its action a second
        // time.
        b.OnStart();
        Assert.Equal(new[] { "a", "b" }, started);

        // One added without autoStart waits behind nothing until someone starts it.
        b.OnFinish();
        c.OnFinish();
        var d = new QueueAction("d", () => started.Add("d"));
        QueueManager.AddActionToQueue(d, autoStart: false);
        Assert.False(d.isStarted);
        d.OnStart();
        Assert.Equal(new[] { "a", "b", "c", "d" }, started);
    }

    [Fact]
    public void SoundEffectsPlayOnlyWithAnInstanceAndTheSoundSettingOn()
    {
        using var scope = new FlowScope();
        scope.StartStateMachine();
        // Without an instance the call does nothing and is not counted.
        SoundManager.PlayClickSfx();
        Assert.Equal(0, SoundManager.PlayedCount);

        SoundManager.Create(Path.Combine(GameAssets.Root, "Sounds"));
        scope.Step();
        Assert.NotNull(SoundManager.Instance!.sfxGetBonus);
        SoundManager.PlayClickSfx();
        SoundManager.PlayMeowSfx();
        Assert.Equal(2, SoundManager.PlayedCount);

        // The setting counts for the very next effect, with no ApplySettings in between.
        SettingManager.SetBool(SettingName.Sound, false);
        SoundManager.PlayPurchasedSfx();
        Assert.Equal(2, SoundManager.PlayedCount);
    }

    [Fact]
    public void TheSelectedSongIsStoredOnlyWhenItHasAChartAndAnAudioFile()
    {
        using var scope = new FlowScope();
        scope.StartStateMachine();
        var manager = new GameObject("msm").AddComponent<MainSceneManager>();
        scope.Step();
        Assert.Equal(MainSceneManager.FIRST_SONG_ID, manager.SongID);
        var updates = 0;
        // Subscribed after the component's first frame, so only the selections below are counted.
        MainSceneManager.OnPlayerPrefsSongDataUpdated += () => updates++;

        manager.SelectSong(new SongRecord(3, "Ode to Joy", "ode_to_joy.mp3", "ode_to_joy"), 3, isLocal: false);
        Assert.Equal(1, updates);
        Assert.Equal(3, PlayerPrefs.GetInt("SongID"));
        Assert.Equal("ode_to_joy", PlayerPrefs.GetString("midiKey"));

        // The audio file name is empty. The refusal leaves everything as it was: no event, and the
        // stored id stays 3.
        manager.SelectSong(new SongRecord(4, "Broken", "", "broken"), 4, isLocal: true);
        Assert.Equal(1, updates);
        Assert.True(scope.Logged("Invalid song info"));
        Assert.Equal(3, PlayerPrefs.GetInt("SongID"));

        Assert.False(manager.LoadNextSong());
        Assert.True(scope.Logged("Load next song result: False"));
    }

    /// <summary>
    /// A private subtype has its own static instance, because static fields are separate for each
    /// closed generic type. The test can therefore reset it without touching the game's own
    /// singletons.
    /// </summary>
    private sealed class Overlay : Singleton<Overlay>
    {
    }

    private sealed class Lag : SingletonMono<Lag>
    {
    }

    [Fact]
    public void SingleInstancesKeepTheFirstAndAreMadeOnDemand()
    {
        using var scope = new FlowScope();
        scope.StartStateMachine();
        Overlay.ResetStatic();
        Lag.ResetStatic();
        var first = new GameObject("first").AddComponent<Overlay>();
        var second = new GameObject("second").AddComponent<Overlay>();
        scope.Step();
        Assert.Same(first, Overlay.Instance);
        // The second object is not destroyed here; it just never becomes the instance.
        // StatesManager differs, as its second copy destroys itself.
        Assert.True(second.IsAlive);

        // Has to be asked before Instance is read, since reading Instance creates the object and
        // the answer would then be true.
        Assert.False(Lag.IsInstanceValid());
        var lag = Lag.Instance;
        Assert.Equal("[@Lag]", lag.gameObject.name);
        Assert.Same(lag, Lag.instance);
        Assert.True(Lag.IsInstanceValid());
        // Clears both statics again, so that no later use finds an instance from this scope's
        // closed loop.
        Overlay.ResetStatic();
        Lag.ResetStatic();
    }

    [Fact]
    public void AFadeObjectRemovesItselfThreeSecondsAfterItStarts()
    {
        using var scope = new FlowScope();
        scope.StartStateMachine();
        var fade = new GameObject("puff").AddComponent<Fade>();
        // 2.9 s and then 3.1 s lie on either side of the three seconds, with 0.1 s to spare for
        // whole frames.
        scope.StepSeconds(2.9);
        Assert.True(fade.IsAlive);
        scope.StepSeconds(0.2);
        Assert.False(fade.IsAlive);
    }
}
