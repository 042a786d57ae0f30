/*
 * Loads one small skeleton from JSON, plays its clips on an AnimationState and checks what reaches
 * the Skeleton. Update moves the tracks' time on, and Apply then writes the mixed pose, so checks
 * on the skeleton follow an Apply while checks on track entries need only an Update. Tests build
 * their own data, skeleton and state, so no pose or track time passes between them. AnimatorTests
 * reads the same fixture, so a changed clip name, length or event time must suit both classes.
 */
using System.Numerics;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Tests.Animation;

public class AnimationStateTests
{
    // A two-bone arm with a hand slot of two pictures: enough to see transforms, mixing, attachments and events.
    internal const string Fixture = """
    {
      "skins": ["Plain", "Spotted"], "spritePrefix": "Arm/<Skin>/",
      "bones": [
        {"name": "root", "parent": null, "x": 0, "y": 0},
        {"name": "arm", "parent": "root", "x": 1, "y": 0, "rotation": 10},
        {"name": "hand", "parent": "arm", "x": 2, "y": 0}
      ],
      "parts": [
        {"name": "open", "bone": "hand", "sprite": "open", "slot": "hand", "order": 1, "x": 0, "y": 0},
        {"name": "fist", "bone": "hand", "sprite": "fist", "slot": "hand", "order": 1, "x": 0, "y": 0}
      ],
      "slots": [{"name": "hand", "default": "open", "parts": ["open", "fist"]}],
      "animations": [
        {"name": "wave", "duration": 1, "bones": {"arm": {"rotate": [
            {"time": 0, "value": 0, "curve": "Linear"}, {"time": 1, "value": 90}]}},
         "events": [{"time": 0, "name": "start"}, {"time": 0.5, "name": "middle"}]},
        {"name": "lift", "duration": 1, "bones": {"hand": {"translate": [
            {"time": 0, "x": 0, "y": 0, "curve": "Stepped"}, {"time": 0.5, "x": 0, "y": 1}],
            "scale": [{"time": 0, "x": 2, "y": 2}]}},
         "slots": {"hand": {"attachment": [{"time": 0, "name": "fist"}], "color": [
            {"time": 0, "color": "#FFFFFFFF", "curve": "Linear"}, {"time": 1, "color": "#000000FF"}]}}}
      ]
    }
    """;

    /// <summary>
    /// Read answers null for JSON it refuses; throwing here makes a broken fixture fail with its
    /// own message instead of a null reference deep inside a test.
    /// </summary>
    private static SkeletonData Data() => SkeletonJson.Read(Fixture) ?? throw new InvalidOperationException("fixture did not load");

    [Fact]
    public void Keys_blend_from_the_setup_pose_through_their_curves_and_the_bones_carry_their_children()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "wave", false);
        // The two tracks touch different bones, "wave" the arm and "lift" the hand, so a single
        // Apply shows both without one hiding the other.
        state.SetAnimation(1, "lift", true);
        state.Update(0.25f);
        state.Apply(skeleton);

        var arm = data.FindBone("arm");
        var hand = data.FindBone("hand");
        // Rotation adds to the setup's 10 degrees: a quarter of the way to 90.
        Assert.Equal(10f + 22.5f, skeleton.Pose(arm).Rotation, 3);
        // Stepped holds the first key until the next; scale multiplies the setup's 1.
        Assert.Equal(0f, skeleton.Pose(hand).Y, 3);
        Assert.Equal(2f, skeleton.Pose(hand).ScaleX, 3);
        Assert.Equal("fist", skeleton.Attachment(data.FindSlot("hand"))!.Name);
        // The colour runs linearly from white to black over 1 s, so at 0.25 s red is 1 - 0.25 =
        // 0.75. Index 0 is the fixture's only slot, the hand.
        Assert.Equal(0.75f, skeleton.SlotColor(0).r, 3);
        // The hand sits 2 units along the arm, turned 32.5 degrees about the arm's root at x 1.
        var r = 32.5f * MathF.PI / 180f;
        var expected = new Vector2(1f + 2f * MathF.Cos(r), 2f * MathF.Sin(r));
        var got = skeleton.ToRoot(hand, Vector2.Zero);
        Assert.Equal(expected.X, got.X, 3);
        Assert.Equal(expected.Y, got.Y, 3);

        // Flipping is checked without another Apply, so the test recomputes the world transforms
        // itself. Only x changes sign, from about 2.69 to -2.69.
        skeleton.FlipX = true;
        skeleton.UpdateWorldTransform();
        Assert.Equal(-expected.X, skeleton.ToRoot(hand, Vector2.Zero).X, 3);

        // "wave" plays on but has no keys for the hand, so the hand must fall back to its setup
        // scale and picture instead of keeping what "lift" last wrote.
        state.ClearTrack(1);
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal(1f, skeleton.Pose(hand).ScaleX, 3);
        Assert.Equal("open", skeleton.Attachment(0)!.Name);
    }

    [Fact]
    public void A_new_animation_cross_fades_and_swaps_pictures_half_way_and_a_queued_one_takes_over_on_time()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data) { DefaultMix = 0.2f };
        state.SetAnimation(0, "lift", true);
        state.Update(0.1f);
        // Replacing a running clip starts the fade, here with the default mix of 0.2 s. The entry
        // is kept because the queue checks below compare against it.
        var wave = state.SetAnimation(0, "wave", false)!;
        state.Update(0.05f);
        state.Apply(skeleton);
        // A quarter into the mix: the hand is mostly "lift" (scale 2) and still shows its fist.
        Assert.Equal(2f - 0.25f, skeleton.Pose(data.FindBone("hand")).ScaleX, 3);
        Assert.Equal("fist", skeleton.Attachment(0)!.Name);
        // The mix is now 0.15 of 0.2 s, or three quarters, past the half-way point where pictures
        // swap. "wave" keys no attachment, so the slot's default shows.
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal("open", skeleton.Attachment(0)!.Name);

        // The delay counts from the start of "wave", not from this call: 0.15 s have already gone,
        // so the queued clip is due in another 0.35 s.
        var queued = state.AddAnimation(0, "lift", false, 0.5f)!;
        Assert.Same(wave, state.GetCurrent(0));
        state.Update(0.4f);
        Assert.Same(queued, state.GetCurrent(0));
        // It started at 0.5 s after the wave began; the wave had run 0.55 s, so it is 0.05 s in.
        Assert.Equal(0.05f, queued.TrackTime, 3);
        // Only 0.05 s of the 0.2 s fade have passed, so the old entry must still be linked as the
        // source of the mix.
        Assert.Same(wave, queued.MixingFrom);
    }

    [Fact]
    public void Events_fire_once_as_playback_passes_them_also_across_the_end_of_a_loop()
    {
        var data = Data();
        var state = new AnimationState(data);
        var seen = new List<string>();
        var completed = 0;
        state.Event += (_, e) => seen.Add(e.Name);
        state.Complete += _ => completed++;
        state.SetAnimation(0, "wave", true);
        // Five steps make 1.5 s of a 1 s loop: "start" fires in the first step, "middle" in the
        // second, nothing in the third, "start" again as the fourth passes the end, and "middle"
        // in the fifth. The end is passed once, hence one completion.
        foreach (var dt in new[] { 0.3f, 0.3f, 0.3f, 0.3f, 0.3f })
        {
            state.Update(dt);
        }
        Assert.Equal(["start", "middle", "start", "middle"], seen);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Replacing_entries_reuses_them_instead_of_making_new_ones()
    {
        var data = Data();
        // Without a mix time the replaced entry has nothing to fade, so the short Update after the
        // swap is enough to release it.
        var state = new AnimationState(data) { DefaultMix = 0f };
        var first = state.SetAnimation(0, "wave", false);
        state.Update(0.01f);
        state.SetAnimation(0, "lift", false);
        state.Update(0.01f);
        // The first entry went back to the pool when its fade ended; the next request gets it again.
        Assert.Same(first, state.SetAnimation(0, "wave", false));
    }

    [Theory]
    [InlineData("\"bones\": {\"elbow\": {\"rotate\": [{\"time\": 0, \"value\": 1}]}}", "unknown bone elbow")]
    [InlineData("\"slots\": {\"hand\": {\"attachment\": [{\"time\": 0, \"name\": \"claw\"}]}}", "unknown attachment claw")]
    [InlineData("\"bones\": {\"arm\": {\"rotate\": [{\"time\": 1, \"value\": 1}, {\"time\": 0, \"value\": 2}]}}", "keys out of time order")]
    public void A_damaged_animation_is_refused_with_a_reason_and_nothing_half_loaded(string member, string reason)
    {
        var lines = new List<string>();
        Log.ToConsole = false;
        // A named function lets the finally block remove the very handler that was added. The log
        // event is static, so a handler left behind would go on collecting lines from later tests.
        void Keep(EngineLogLevel level, string m) => lines.Add(m);
        Log.OnMessage += Keep;
        try
        {
            // The search text must match the fixture's events exactly, spaces included; otherwise
            // nothing is replaced, the JSON loads and the null check fails. In the "bones" cases
            // the clip ends up with two such members, and the expected reason appears only if the
            // reader takes in the later one.
            var json = Fixture.Replace("\"events\": [{\"time\": 0, \"name\": \"start\"}, {\"time\": 0.5, \"name\": \"middle\"}]", member);
            Assert.Null(SkeletonJson.Read(json));
            Assert.Contains(lines, l => l.Contains(reason, StringComparison.Ordinal));
        }
        finally
        {
            Log.OnMessage -= Keep;
        }
        // This uses the intact fixture: a skin missing from its list of Plain and Spotted is
        // answered with false, not an exception.
        Assert.False(new Skeleton(Data()).SetSkin("Striped"));
    }
}
