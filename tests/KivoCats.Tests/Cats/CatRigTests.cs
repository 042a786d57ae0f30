/*
 * Builds one cat from the shared skeleton in a headless loop, then takes that same rig through
 * every skin and checks that no renderer is left without a picture. The scene's callback fills the
 * local rig, so the scene must be loaded and a frame run before the rig is used. The part and
 * mouth checks at the end run on whichever skin came last.
 */
using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Rendering;

namespace KivoCats.Tests.Cats;

public class CatRigTests
{
    [Fact]
    public void Every_skin_builds_on_the_shared_skeleton_with_one_part_showing_per_slot()
    {
        Log.ToConsole = false;
        var platform = new HeadlessPlatform();
        using var loop = new GameLoop(platform);
        var assets = GameAssets.Load(platform.Renderer);
        var skeleton = CatSkeleton.Load(Path.Combine(GameAssets.Root, "Sprites", "cat_skeleton.json"));
        Assert.NotNull(skeleton);
        Assert.Equal(10, skeleton!.Skins.Count);
        CatRig? rig = null;
        SceneManager.RegisterScene("Cats", () => rig = CatRig.Build(skeleton, assets.Sprites, "White_Cat", null, "Default"));
        SceneManager.LoadScene("Cats");
        loop.RunFrame();
        var renderers = new List<SpriteRenderer>();
        foreach (var skin in skeleton.Skins)
        {
            rig!.SetSkin(skin);
            renderers.Clear();
            rig.gameObject.GetComponentsInChildren(renderers);
            Assert.All(renderers, r => Assert.NotNull(r.sprite));
        }
        // Showing a part only switches renderers on and off: all five eye renderers stay under the
        // rig, and just the named one remains enabled.
        rig!.ShowPart("eyes", "eyes_crying");
        renderers.Clear();
        rig.gameObject.GetComponentsInChildren(renderers);
        var eyes = renderers.Where(r => r.name.StartsWith("eyes_")).ToList();
        Assert.Equal(5, eyes.Count);
        Assert.Equal(new[] { "eyes_crying" }, eyes.Where(r => r.enabled).Select(r => r.name));
        // The mouth sits on the head, above the shelf contact at the cat's root.
        Assert.True(rig.Head.TransformPoint(rig.MouthOnHead).Y > rig.transform.position.Y + 1f);
    }
}
