using System.Numerics;
using KivoCats.Cats;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Scoring;
using KivoCats.Screens;

namespace KivoCats.Scenes;

/// <summary>
/// The cats' part of scene "Main": both cats on their shelves with mouth and anticipation triggers, movement,
/// prediction and scaling; the two invisible touch halves under every other interface; the gameplay scene
/// manager, scores, lives and the booster. The score label and the hearts are on the play screen.
/// </summary>
public static class GameplayCatsBuilder
{
    /// <summary>The top of the shelves' planks, where the cats stand.</summary>
    public const float ShelfY = -1.6f;

    /// <summary>The mouth's height above the cat's feet at rest (body, chest and head bones plus the mouth on the head).</summary>
    public const float MouthAboveFeet = 1.4073f;

    public const string MouthTag = "CatMouth";

    /// <summary>
    /// World units above the height the cat fraction gives. The field is 17.78 units tall, so the default 40 %
    /// is 7.11 units up from the bottom edge (−8.89), at −1.78; the shelves' top is laid out at −1.6, 0.18 higher.
    /// </summary>
    public static readonly float CatOffset = ShelfY - (0.4f - 0.5f) * 2f * (5f / CameraAspect.baseAspect);

    /// <summary>Mouth trigger: a little narrower than a food (1.1 units), so a cat half a lane off still eats.</summary>
    public static readonly Vector2 MouthSize = new(0.9f, 0.5f);

    /// <summary>The anticipation zone above the mouth: notes about 0.35 s away at the default speed.</summary>
    public static readonly Vector2 AnticipationSize = new(2.6f, 2.6f);

    public sealed record Built(GameplaySceneManager Manager, CatMovement LeftCat, CatMovement RightCat, CatSwipeControl LeftArea, CatSwipeControl RightArea);

    public static Built Build(GameAssets assets)
    {
        var skeleton = assets.CatSkeleton;
        Physics2D.IgnoreTags(MouthTag, MouthTag);
        Physics2D.IgnoreTags(MouthTag, GameplaySceneTesterSetting.SyncBarTag);

        var group = new GameObject("CharacterGroup");
        var left = Cat(group.transform, skeleton, assets, isLeft: true);
        var right = Cat(group.transform, skeleton, assets, isLeft: false);

        var touch = UiBuild.Canvas("Touch Canvas", order: -100);
        var leftArea = Half(touch.transform, CatSwipeControl.SwipeType.LEFT);
        var rightArea = Half(touch.transform, CatSwipeControl.SwipeType.RIGHT);
        leftArea.otherSwipe = rightArea;
        rightArea.otherSwipe = leftArea;

        ScoresManager.Create();
        GameplayRunStats.AttachToReport();
        new GameObject(nameof(BoosterExtraHearts)).AddComponent<BoosterExtraHearts>();
        var manager = new GameObject(nameof(GameplaySceneManager)).AddComponent<GameplaySceneManager>();
        manager.completedSfx = SoundManager.Load(GameAssets.SoundsFolder, "sfxSongCompleted");
        manager.completedVfx = CompletedEffect.Build(assets.Sprites);
        manager.CharacterGroup = group.transform;
        manager.leftCharacter = left;
        manager.rightCharacter = right;
        manager.leftShelf = ShelfOf("shelf left", assets, under: true);
        manager.rightShelf = ShelfOf("shelf right", assets, under: false);
        group.AddComponent<KeyboardFingerSpeed>().cat = left;
        var mouse = group.AddComponent<MouseSteering>();
        mouse.left = left;
        mouse.right = right;
        return new Built(manager, left, right, leftArea, rightArea);
    }

    private static CatMovement Cat(Transform group, CatSkeleton? skeleton, GameAssets assets, bool isLeft)
    {
        var go = new GameObject(isLeft ? "Left Cat" : "Right Cat") { tag = GameplaySceneManager.CatTag };
        go.transform.SetParent(group, false);
        go.transform.position = new Vector3(isLeft ? -2.5f : 2.5f, ShelfY, 0f);
        var movement = go.AddComponent<CatMovement>();
        movement.isLeft = isLeft;
        // The cat sits with its feet at its own origin, so that is where it meets the shelf.
        var contact = new GameObject("table contact");
        contact.transform.SetParent(go.transform, false);
        var placement = go.AddComponent<CatScreenPercentage>();
        placement.isLeft = isLeft;
        placement.offset = CatOffset;
        placement.tableContactWorldPos = contact.transform;
        placement.shelf = GameObject.Find(isLeft ? "shelf left" : "shelf right");
        var awareness = go.AddComponent<CatEatableAwareness>();
        awareness.catMovement = movement;

        CatRig? rig = null;
        if (skeleton != null)
        {
            var skin = Economy.ShopManager.GetCurrentCharacter(isLeft)?.skinName ?? skeleton.Skins[isLeft ? 0 : Math.Min(1, skeleton.Skins.Count - 1)];
            rig = CatRig.Build(skeleton, assets.Sprites, skin, go.transform, "Cats");
            movement.skeletonAnimation = rig;
        }
        var mouthSprite = rig?.Head.Find("mouth_open")?.gameObject.GetComponent<SpriteRenderer>();

        // The triggers hang on the cat itself, not on the drawn bones: flipping and growing the drawing moves
        // neither, and the mouth's width follows the growth through its collider alone.
        var mouth = new GameObject("mouth") { tag = MouthTag };
        mouth.transform.SetParent(go.transform, false);
        mouth.transform.localPosition = new Vector3(0f, MouthAboveFeet, 0f);
        var mouthBox = mouth.AddComponent<BoxCollider2D>();
        mouthBox.size = MouthSize;
        var logic = mouth.AddComponent<CatBodyLogicCollision>();
        logic.catMovement = movement;
        logic.eatPosition = mouthSprite;
        awareness.eatPosition = mouth.transform;

        var zone = new GameObject("anticipation") { tag = MouthTag };
        zone.transform.SetParent(go.transform, false);
        zone.transform.localPosition = new Vector3(0f, MouthAboveFeet + AnticipationSize.Y * 0.5f, 0f);
        zone.AddComponent<BoxCollider2D>().size = AnticipationSize;
        var anim = zone.AddComponent<CatBodyAnimCollision>();
        anim.eatPosition = mouthSprite;
        anim.catMovement = movement;
        anim.catAwareness = awareness;
        anim.autoHitLeftLimit = Marker("auto hit left", mouth.transform, -MouthSize.X * 0.5f);
        anim.autoHitRightLimit = Marker("auto hit right", mouth.transform, MouthSize.X * 0.5f);

        if (rig != null)
        {
            Scalable(rig.GrowthNode("chest"), CatScalable.ScaleObject.UpperBodies, mouthBox, logic);
            Scalable(rig.GrowthNode("body"), CatScalable.ScaleObject.LowerBodies, mouthBox, logic);
        }
        logic.catVFX = CatVFX.Build(go.transform, assets.Sprites);
        var character = go.AddComponent<CharacterAnimation>();
        character.skeletonAnimation = rig;
        character.catBodyCollision = logic;
        character.catBodyAnimCollision = anim;
        if (rig != null)
        {
            Drivers(go, rig, skeleton!, character, logic, anim);
        }
        var skinSetup = go.AddComponent<CatSkinSetup>();
        skinSetup.character = character;
        skinSetup.spawnVfx = SpawnPuff(go.transform, assets);
        return movement;
    }

    // The state-machine driver beside the direct one, for characters whose data names a body machine: the
    // controller on the skeleton object, the face, tail and shadow machines on the tracks above the body.
    private static void Drivers(GameObject cat, CatRig rig, CatSkeleton skeleton, CharacterAnimation character,
        CatBodyLogicCollision logic, CatBodyAnimCollision anim)
    {
        var controllers = skeleton.Controllers;
        var drivers = cat.AddComponent<CatAnimationDrivers>();
        drivers.character = character;
        drivers.rig = rig;
        drivers.controllers = controllers;
        if (controllers == null)
        {
            return;
        }
        Animator? Secondary(string name) =>
            controllers.TryGetValue(name, out var data) ? new Animator(data, rig.State) { enabled = false } : null;
        drivers.faceAnimator = Secondary("cat_face");
        drivers.tailAnimator = Secondary("cat_tail");
        drivers.shadowAnimator = Secondary("cat_shadow");

        var controller = rig.gameObject.AddComponent<CatFullSkeletonAnimController>();
        controller.catBodyCollision = logic;
        controller.catBodyCollision_anim = anim;
        controller.enabled = false;
        character.catController = controller;
        drivers.controller = controller;

        var face = rig.gameObject.AddComponent<CatFaceAnimation>();
        face.body = logic;
        face.animator = drivers.faceAnimator;
        face.enabled = false;
        drivers.face = face;

        var speeds = rig.gameObject.AddComponent<CatAnimatorSpeed>();
        speeds.tailAnimator = drivers.tailAnimator;
        speeds.faceAnimator = drivers.faceAnimator;
        speeds.shadowAnimator = drivers.shadowAnimator;
        drivers.speeds = speeds;

        var bodyEvent = rig.gameObject.AddComponent<CatBodyAnimationEvent>();
        bodyEvent.enabled = false;
        drivers.bodyEvent = bodyEvent;
    }

    // Sparkles and a puff rising round the cat as a new character takes its place (real time: the shop may
    // open during an advert's freeze).
    private static ParticleBurst SpawnPuff(Transform cat, GameAssets assets)
    {
        var go = new GameObject("spawn vfx");
        go.transform.SetParent(cat, false);
        go.transform.localPosition = new Vector3(0f, 1.1f, 0f);
        var burst = go.AddComponent<ParticleBurst>();
        burst.sprites = [assets.Sprites.Get("Fx/spawn_puff")!, assets.Sprites.Get("Fx/sparkle")!, assets.Sprites.Get("Fx/spawn_puff")!];
        burst.sortingLayerName = "Cats";
        burst.sortingOrder = 40;
        burst.angle = 90f;
        burst.spread = 180f;
        burst.speedMin = 1.5f;
        burst.speedMax = 3.5f;
        burst.gravity = 1.5f;
        burst.lifetime = 0.55f;
        burst.startScale = 0.9f;
        burst.endScale = 0.2f;
        burst.useRealTime = true;
        return burst;
    }

    // The room's shelves follow the cats into the shop; the one under the cat being dressed glows.
    private static Shelf? ShelfOf(string name, GameAssets assets, bool under)
    {
        var go = GameObject.Find(name);
        if (go == null)
        {
            return null;
        }
        if (under)
        {
            // The layers under the shelves look for this one: it stands where its cat puts it (the cat meets
            // the shelf at its own origin), and tells where the plank's underside is.
            go.tag = ShelfUnderPosition.ShelfTag;
            var underside = new GameObject("underside");
            underside.transform.SetParent(go.transform, false);
            var plank = go.transform.Find("plank")?.gameObject.GetComponent<SpriteRenderer>()?.sprite;
            underside.transform.localPosition = new Vector3(0f, plank == null ? 0f : -plank.pivot.Y * plank.size.Y, 0f);
            var position = go.AddComponent<ShelfUnderPosition>();
            position.offset = CatOffset;
            position.shelfContactWorldPos = underside.transform;
        }
        var glow = new GameObject("outline");
        glow.transform.SetParent(go.transform, false);
        var r = glow.AddComponent<SpriteRenderer>();
        r.sprite = assets.Sprites.TryGet("Stage/shelf_outline", out var s) ? s : null;
        r.sortingLayerName = "Background";
        r.sortingOrder = 3;
        var shelf = go.AddComponent<Shelf>();
        shelf.outline = glow;
        glow.SetActive(false);
        return shelf;
    }

    private static void Scalable(Transform bone, CatScalable.ScaleObject part, BoxCollider2D collider, CatBodyLogicCollision logic)
    {
        var s = bone.gameObject.AddComponent<CatScalable>();
        s.objectName = part;
        s.catCollider = collider;
        s.catBody = logic;
    }

    private static Transform Marker(string name, Transform parent, float x)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, 0f, 0f);
        return go.transform;
    }

    private static CatSwipeControl Half(Transform canvas, CatSwipeControl.SwipeType side)
    {
        var isLeft = side == CatSwipeControl.SwipeType.LEFT;
        var area = ScreenKit.Element(isLeft ? "left area" : "right area", canvas, new Vector2(isLeft ? 0f : 0.5f, 0f), new Vector2(isLeft ? 0.5f : 1f, 1f));
        var img = area.AddComponent<Image>();
        img.color = new Color(1f, 1f, 1f, 0f);
        img.raycastTarget = true;
        var control = area.AddComponent<CatSwipeControl>();
        control.swipeType = side;
        var zone = ScreenKit.Box(isLeft ? "left cat zone" : "right cat zone", canvas, Vector2.Zero, new Vector2(260, 380));
        control.catInteractionRect = zone.GetComponent<RectTransform>();
        return control;
    }
}
