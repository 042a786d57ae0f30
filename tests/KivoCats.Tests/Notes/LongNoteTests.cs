/*
 * Checks that a long note's column is built by the rule of its theme's mid-layer mode, and that
 * the food chosen in the shop decides which theme the field uses. The theory fixes one food's
 * theme for a scope, loads each listed chart and takes its long notes straight from the pool,
 * without playing the song. Check then recomputes the expected layer count, pieces and collider
 * from the sprite sizes and theme offsets. The shop test goes through the static state of
 * ShopManager instead, so it resets that state before and after.
 */
using System.Numerics;
using KivoCats.Art;
using KivoCats.Economy;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Scenes;

namespace KivoCats.Tests.Notes;

public sealed class LongNoteTests
{
    /// <summary>
    /// Field units per second, so V * d is the length of a note lasting d seconds: 2 s gives 13
    /// units. The expectations hold only while the notes are built for this same speed.
    /// </summary>
    private const float V = 6.5f;

    /// <summary>Builds every long note of the built-in songs in one food's mode and checks each column against the rule of that mode.</summary>
    [Theory]
    [InlineData(FoodName.IceCream)]
    [InlineData(FoodName.Chocolate)]
    [InlineData(FoodName.Candy)]
    public void Long_notes_of_the_built_in_songs_build_the_columns_of_their_mode(FoodName food)
    {
        NoteThemeSO? theme = null;
        // The callback runs inside the gameplay scene's setup, after the atlas is loaded and just
        // before the field is built, so the field already sees this theme. Until then theme is
        // null.
        using var scope = new NotesScope(() =>
        {
            theme = NoteThemeLibrary.ForAtlas(NotesScope.Atlas).Get((int)food)!;
            GameplaySceneTesterSetting.CurrentFood = () => ((int)food, theme);
        });
        var built = 0;
        foreach (var song in new[] { "can_can", "greensleeves", "twinkle_star", "ode_to_joy", "brother_john", "test_stress" })
        {
            scope.Prepare(song);
            foreach (var note in scope.Generator.AllValidNotes)
            {
                if (NoteLanes.Format(note).noteType != KivoCats.Chart.HelperNoteFormat.NoteType.Long)
                {
                    continue;
                }
                var at = new Vector3(0f, 5f, 0f);
                // No frame is stepped between this Get and the checks, so the note still stands at
                // the given height when it is measured.
                var go = scope.Field.LongPool.Get(at, note);
                var longNote = go.GetComponent<LongNote>()!;
                Check(theme!, longNote, (float)(note.durationMilliseconds / 1000.0), at);
                // Counts the layers borrowed from the shared pool, leaving out the note's two tail
                // objects, which are not expected there. With 10 waiting layers and 4 in the
                // column, the release must leave 14.
                var layersBefore = scope.Field.MidLayerPool.CountInactive;
                var inColumn = longNote.Pieces.Count(p => p.GetComponent<LongNoteMidLayer>() != null && p != longNote.midLayerPrefab && p != longNote.midLayerSourCadyPrefab);
                longNote.TryRelease();
                Assert.Equal(layersBefore + inColumn, scope.Field.MidLayerPool.CountInactive);
                Assert.Equal(Vector2.Zero, longNote.ColliderSize);
                built++;
            }
        }
        // Without this, charts with no long notes would pass without a single column being
        // checked.
        Assert.True(built > 5, "only " + built + " long notes in the built-in songs");
    }

    [Fact]
    public void The_food_chosen_in_the_shop_dresses_the_notes_on_the_field()
    {
        // The shop's choice is static and outlives a test, so the finally block clears it even
        // when an assertion fails.
        ShopManager.ResetStatics();
        try
        {
            using var scope = new NotesScope();
            ShopManager.Initialize();
            ShopManager.CurrentFood = ShopManager.ListFoodData.Single(f => f.name == FoodName.Chocolate);
            scope.Prepare("brother_john");
            var setting = GameplaySceneTesterSetting.instance!;
            Assert.Equal((int)FoodName.Chocolate, setting.Theme);
            var theme = Assert.IsType<NoteThemeSO>(setting.GetTheme());
            Assert.Equal(NoteThemeSO.MidLayerGenerateMode.Texture, theme.midLayerMode);
            // The same instance is required, not merely an equal theme: the setting must take it
            // from the field's own library.
            Assert.Same(scope.Field.Themes.Get((int)FoodName.Chocolate), theme);
        }
        finally
        {
            ShopManager.ResetStatics();
        }
    }

    private static void Check(NoteThemeSO theme, LongNote note, float d, Vector3 at)
    {
        var hMid = theme.PinkMidLayerSprites[0]!.size.Y;
        var s = theme.stackOffset;
        Assert.True(note.isInitiated);
        switch (theme.midLayerMode)
        {
            case NoteThemeSO.MidLayerGenerateMode.StackingLayers:
            {
                var hBase = theme.BaseLayerSprites[0]!.size.Y;
                // With d = 1, hBase = 1, hMid = 0.5 and s = 0.5 this is (6.5 - 1 - 0.5) / 0.5 + 1
                // = 11. Floor differs from a plain cast when a very short note makes the value
                // negative.
                var n = (int)MathF.Floor((V * d - hBase - hMid) / s + 1);
                Assert.Equal(n, note.LayerCount);
                // Even when the formula gives fewer than two layers, the column keeps a cone and
                // one scoop.
                var pieces = Math.Max(n, 2);
                Assert.Equal(pieces, note.Pieces.Count);
                Assert.Same(note.baseLayerPrefab, note.Pieces[0]);
                // A cone at the note's height, then scoops from baseOffset up, stackOffset apart.
                var top = at.Y + theme.baseOffset + s * (pieces - 2) + hMid / 2;
                // Sprites are centred on their position, so half a height is added at the top and
                // taken off at the bottom. With 4 pieces the highest scoop sits two offsets above
                // the first one.
                var bottom = at.Y - hBase / 2;
                Assert.Equal(top - bottom, note.ColliderSize.Y, 0.002);
                Assert.Equal(theme.BaseLayerSprites[0]!.size.X, note.ColliderSize.X, 0.002);
                Assert.Equal((top + bottom) / 2 - at.Y, note.ColliderOffset.Y, 0.002);
                break;
            }
            case NoteThemeSO.MidLayerGenerateMode.Texture:
            {
                // Dividing by V as well makes stackOffset a spacing in seconds here. With d = 1,
                // hMid = 0.5 and s = 0.1 the value is 6 / 0.1 / 6.5 + 1 = 10.2, cut to 10.
                var n = (int)((V * d - hMid) / s / V + 1);
                Assert.Equal(n, note.LayerCount);
                Assert.Same(note.midLayerPrefab, note.Pieces[^1]);
                var tail = note.midLayerPrefab!;
                var tailLength = V * d - theme.baseOffset;
                // Scale times sprite height is the drawn length: a tail of 6 units from a picture
                // 2 units high needs a scale of 3.
                Assert.Equal(tailLength, tail.transform.localScale.Y * theme.BrownMidLayerSprites[0]!.size.Y, 0.002);
                Assert.Equal(V * d * 0.5f - theme.baseOffset + LongNote.TailColliderLift, note.ColliderOffset.Y, 0.002);
                // From the bottom of the bar up to the end of the tail.
                Assert.Equal(theme.baseOffset + tailLength + theme.BaseLayerSprites[0]!.size.Y / 2, note.ColliderSize.Y, 0.002);
                Assert.All(note.Pieces.Skip(1).SkipLast(1), p => Assert.False(p.GetComponent<LongNoteMidLayer>()!.IsUITexture));
                break;
            }
            default:
            {
                // The cut to a whole number comes before the multiplication, so the count goes in
                // steps of five: 10.2 gives 50, not 51.
                var n = (int)((V * d - hMid) / s / V + 1) * 5;
                Assert.Equal(n, note.LayerCount);
                Assert.Same(note.midLayerSourCadyPrefab, note.Pieces[^1]);
                // The extra piece is the line object, which comes last; at least two others
                // precede it.
                Assert.Equal(Math.Max(n, 2) + 1, note.Pieces.Count);
                Assert.Equal(V * d, note.ColliderSize.Y, 0.002);
                Assert.Equal(V * d * 0.5f + LongNote.TailColliderLift, note.ColliderOffset.Y, 0.002);
                // Measured from the note's own origin, so the height it was placed at does not
                // enter.
                Assert.Equal(V * d, note.endPointY, 0.002);
                // The line is drawn with the candy's striped picture of the cat's colour, not a flat bar.
                var line = note.midLayerSourCadyPrefab!.GetComponent<LongCandy>()!.line!;
                Assert.Same(note.midLayerSprites[0], line.texture);
                Assert.Contains(line.texture, theme.BrownMidLayerSprites.Concat(theme.PinkMidLayerSprites));
                break;
            }
        }
    }
}
