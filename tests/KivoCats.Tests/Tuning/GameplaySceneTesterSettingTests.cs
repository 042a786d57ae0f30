/*
 * Checks the holder of the gameplay tuning values: limits on speed, endless mode, lane colours,
 * theme, placement of listeners and the announcement that values are ready. Most tests store
 * settings first and then call Build, which loads a small scene and runs one frame, since part of
 * the work happens while the holder starts up. The holder keeps static state, such as its instance
 * and the food callback, so the statics are reset before and after each test. Log lines serve as
 * evidence where a value is refused or replaced.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Tests.Flow;
using static KivoCats.Flow.GameplaySceneTesterSetting;

namespace KivoCats.Tests.Tuning;

public sealed class GameplaySceneTesterSettingTests : IDisposable
{
    private readonly FlowScope scope = new();

    public GameplaySceneTesterSettingTests() => GameplaySceneTesterSetting.ResetStatics();

    public void Dispose()
    {
        // The statics are cleared while the scope still exists, and the scope goes last.
        GameplaySceneTesterSetting.ResetStatics();
        scope.Dispose();
    }

    /// <summary>Builds a scene with the holder (and whatever else the test adds) and runs its first frame.</summary>
    private GameplaySceneTesterSetting Build(Action? more = null)
    {
        // Filled in by the scene callback, so it can only be returned after the scene has been
        // loaded.
        GameplaySceneTesterSetting? holder = null;
        SceneManager.RegisterScene("Tuning", () =>
        {
            // The test's own objects are created before the holder, so they are already in the
            // scene when its first frame looks for them.
            more?.Invoke();
            holder = GameplaySceneTesterSetting.Create(defaultTheme: "default theme");
        });
        SceneManager.LoadScene("Tuning");
        scope.Step();
        return holder!;
    }

    /// <summary>
    /// The limits apply before the multiplication: a wish of 5 is kept as 3 and gives a note speed
    /// of 24, 0.5 is raised to 1 and gives 8, and 1.4 passes through and gives 11.2.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1.4f, 1.4f)]
    public void Game_speed_is_kept_within_one_to_three_and_scales_the_note_speed(float wanted, float kept)
    {
        SettingManager.SetFloat(SettingName.MoveSpeed, 8f);
        var holder = Build();

        holder.GameSpeed = wanted;

        Assert.Equal(kept, holder.GameSpeed);
        Assert.Equal(8f * kept, holder.NotesMoveSpeed, 4);
    }

    [Fact]
    public void Endless_mode_stays_off_until_the_tutorial_is_passed()
    {
        var holder = Build();
        // Written straight to the stored preferences, so the flag is on in storage although the
        // tutorial has not been passed; both readers must still answer false.
        PlayerPrefs.SetInt(nameof(SettingName.IsEndless), 1);

        Assert.False(holder.IsEndlessMode);
        Assert.False(SettingManager.GetBool(SettingName.IsEndless));
        // Setting it through the property is ignored as well, without an exception.
        holder.IsEndlessMode = true;
        Assert.False(holder.IsEndlessMode);

        SettingManager.SetBool(SettingName.TutorialPassed, true);
        holder.IsEndlessMode = true;
        Assert.True(holder.IsEndlessMode);
    }

    [Fact]
    public void An_endless_play_starts_with_one_life_and_normal_speed()
    {
        // All three are stored before Build, because the reset to endless values happens as the
        // holder starts; the three lives must give way to one.
        SettingManager.SetBool(SettingName.TutorialPassed, true);
        SettingManager.SetBool(SettingName.IsEndless, true);
        SettingManager.SetInt(SettingName.LifeCount, 3);

        var holder = Build();

        Assert.Equal(ENDLESS_LIFE_COUNT, holder.LifeCount);
        Assert.Equal(1f, holder.GameSpeed);
        Assert.True(scope.Logged(EngineLogLevel.Error, "New Life Count = 1"));
        Assert.True(scope.Logged(EngineLogLevel.Warning, "GameplaySceneTesterSetting reset endless settings"));
    }

    [Fact]
    public void Lane_colours_come_from_the_settings_and_an_unknown_cat_gets_the_left_colour()
    {
        SettingManager.SetInt(SettingName.LeftObjectColor, (int)ThemeColor.Pink);
        SettingManager.SetInt(SettingName.RightObjectColor, (int)ThemeColor.Brown);
        var holder = Build();

        Assert.Equal(ThemeColor.Pink, holder.GetLaneColorOfOneCat(CatIndex.Left));
        Assert.Equal(ThemeColor.Brown, holder.GetLaneColorOfOneCat(CatIndex.Right));
        // Checked before the unknown cat is asked for, so the message below can only come from
        // that call.
        Assert.False(scope.Logged("Invalid index"));
        Assert.Equal(ThemeColor.Pink, holder.GetLaneColorOfOneCat(CatIndex.None));
        Assert.True(scope.Logged(EngineLogLevel.Error, "Invalid index"));
    }

    /// <summary>
    /// The values 6 and -1 have no name and lie on either side of the valid range; both must give
    /// null and a warning, while a known skin must log none.
    /// </summary>
    [Theory]
    [InlineData(CatSkin.White, "White_Cat")]
    [InlineData(CatSkin.Reindeer, "Reindeer_Cat")]
    [InlineData((CatSkin)6, null)]
    [InlineData((CatSkin)(-1), null)]
    public void Cat_skins_have_names_and_an_unknown_skin_has_none(CatSkin skin, string? expected)
    {
        var holder = Build();

        Assert.Equal(expected, holder.GetCatSkinName(skin));
        Assert.Equal(expected == null, scope.Logged(EngineLogLevel.Warning, "GameplaySceneTesterSetting cannot find cat skin name"));
    }

    [Fact]
    public void The_default_theme_stands_in_until_the_shop_has_a_food()
    {
        var holder = Build();
        Assert.Equal("default theme", holder.GetTheme());

        // Replaced after the holder was built, so GetTheme has to ask the callback at each call
        // and not keep the default.
        GameplaySceneTesterSetting.CurrentFood = () => (2, "donut theme");
        Assert.Equal("donut theme", holder.GetTheme());
    }

    [Fact]
    public void Placement_listeners_get_the_shelf_height_even_when_one_of_them_fails()
    {
        SettingManager.SetFloat(SettingName.CatHeightPercentage, 0.3f);
        Placed? first = null, broken = null, last = null;
        var holder = Build(() =>
        {
            first = new GameObject("first").AddComponent<Placed>();
            // Created between the other two and throws when placed; the last one still getting its
            // height shows that one failure does not end the round.
            broken = new GameObject("broken").AddComponent(new Placed { Fails = true });
            last = new GameObject("last").AddComponent<Placed>();
            var inactive = new GameObject("inactive");
            inactive.AddComponent<Placed>();
            inactive.SetActive(false);
        });

        // The failing listener counts, the inactive one does not: four were created and three are
        // found.
        Assert.Equal(3, holder.affectedObjects.Count);
        Assert.Equal(0.3f, first!.Placement);
        Assert.Equal(0.3f, last!.Placement);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Something does not implement IScreenPercentagePosition"));
    }

    [Fact]
    public void Values_are_announced_once_after_the_sync_bar_was_read()
    {
        var heard = new List<float>();
        // Subscribed before Build, since the announcement may come during the very first frame.
        OnFinishReadingValues += () => heard.Add(GameplaySceneTesterSetting.instance!.GetSyncPositionY());

        var holder = Build(() => new GameObject("bar") { tag = SyncBarTag }.transform.position = new Vector3(0, -1.25f, 0));
        // Three further frames show that the announcement is not repeated.
        scope.Step(3);

        Assert.Equal([-1.25f], heard);
        Assert.True(holder.isInvoked);
    }

    [Fact]
    public void A_second_holder_removes_its_own_object()
    {
        var first = Build();
        var second = GameplaySceneTesterSetting.Create();
        scope.Step(2);

        Assert.Same(first, GameplaySceneTesterSetting.instance);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void The_lowest_scale_is_written_under_its_own_key()
    {
        var holder = Build();
        holder.MIN_SCALE = 0.8f;

        // The fallback of 0 differs from 0.8, so a missing key would fail the check.
        Assert.Equal(0.8f, PlayerPrefs.GetFloat(SCALE_MIN_STR_KEY, 0));
    }

    private sealed class Placed : Behaviour, IScreenPercentagePosition
    {
        public bool Fails { get; init; }

        /// <summary>
        /// Stays null until a placement succeeds, which keeps "never placed" apart from a height of
        /// 0.
        /// </summary>
        public float? Placement { get; private set; }

        public void SetPosition(float catScreenPercentage)
        {
            if (Fails)
            {
                throw new NullReferenceException("its cat is missing");
            }
            Placement = catScreenPercentage;
        }
    }
}
