using KivoCats.Economy;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// Chooses which driver steers a cat's skeleton: the direct one (<see cref="CharacterAnimation"/>), or, for a
/// character whose data names a body state machine, <see cref="CatFullSkeletonAnimController"/> with the face,
/// tail and shadow machines. The choice follows every dressing of the cat, so a character bought or picked in
/// the shop animates its own way at once. Only one driver listens to the game at a time; both hear the same
/// states and eating notifications.
/// </summary>
public sealed class CatAnimationDrivers : Behaviour
{
    private readonly Dictionary<string, Animator> bodies = new();
    private Action<CharacterData>? onSkin;
    private Animator? active;

    public CharacterAnimation? character { get; set; }

    public CatRig? rig { get; set; }

    /// <summary>The state machines of the cats' skeleton, by name; null when the file could not be read.</summary>
    public IReadOnlyDictionary<string, AnimatorControllerData>? controllers { get; set; }

    public CatFullSkeletonAnimController? controller { get; set; }

    public CatFaceAnimation? face { get; set; }

    public CatAnimatorSpeed? speeds { get; set; }

    public CatBodyAnimationEvent? bodyEvent { get; set; }

    public MixMatchSkeletonAnimAndCurrentAnim? mixMatch { get; set; }

    public Animator? faceAnimator { get; set; }

    public Animator? tailAnimator { get; set; }

    public Animator? shadowAnimator { get; set; }

    /// <summary>The body machine steering the cat now; null while the direct driver does.</summary>
    public Animator? BodyAnimator => active;

    public bool UsesAnimator => active != null;

    protected override void OnEnable()
    {
        onSkin ??= Choose;
        if (character != null)
        {
            character.onSkinSet += onSkin;
            if (character.CatSkinData is { } worn)
            {
                Choose(worn);
            }
        }
    }

    protected override void OnDisable()
    {
        if (character != null)
        {
            character.onSkinSet -= onSkin;
        }
    }

    protected override void Update()
    {
        if (active == null)
        {
            return;
        }
        // The same clock as the skeleton's tracks, so an exit time and the clip it waits for agree.
        var dt = EngineTime.unscaledDeltaTime;
        active.Update(dt);
        faceAnimator?.Update(dt);
        tailAnimator?.Update(dt);
        shadowAnimator?.Update(dt);
    }

    private void Choose(CharacterData data) => Use(Body(data.animatorController));

    private Animator? Body(string name)
    {
        if (string.IsNullOrEmpty(name) || rig == null)
        {
            return null;
        }
        if (bodies.TryGetValue(name, out var made))
        {
            return made;
        }
        if (controllers == null || !controllers.TryGetValue(name, out var data))
        {
            GameSystem.Log("No animator controller named " + name + "; the cat keeps its direct animation", LogLevel.Error);
            return null;
        }
        var body = new Animator(data, rig.State) { enabled = false };
        bodies[name] = body;
        return body;
    }

    private void Use(Animator? body)
    {
        if (body == active)
        {
            return;
        }
        if (active != null)
        {
            active.enabled = false;
        }
        active = body;
        if (body == null)
        {
            SecondaryOn(false);
            if (rig != null)
            {
                rig.State.ClearTrack(faceAnimator?.Data.Track ?? 2);
                rig.State.ClearTrack(shadowAnimator?.Data.Track ?? 3);
            }
            if (character != null)
            {
                character.enabled = true;
                if (StatesManager.instance?.GAMESTATE == GameState.Playing)
                {
                    character.IdlePlaying();
                }
                else
                {
                    character.IdleStart(true);
                }
            }
            return;
        }
        if (character != null)
        {
            character.enabled = false;
        }
        // Off and on again, so each component lets go of the old machine's events and takes the new one's.
        SecondaryOn(false);
        body.enabled = true;
        body.Rebind();
        if (controller != null)
        {
            controller.animator = body;
        }
        if (face != null)
        {
            face.bodyAnimator = body;
        }
        if (bodyEvent != null)
        {
            bodyEvent.animator = body;
        }
        if (mixMatch != null)
        {
            mixMatch.skeletonAnimator = body;
        }
        SecondaryOn(true);
    }

    private void SecondaryOn(bool on)
    {
        foreach (var a in (ReadOnlySpan<Animator?>)[faceAnimator, tailAnimator, shadowAnimator])
        {
            if (a != null)
            {
                a.enabled = on;
                if (on)
                {
                    a.Rebind();
                }
            }
        }
        speeds?.Apply();
        foreach (var b in (ReadOnlySpan<Behaviour?>)[controller, face, bodyEvent, mixMatch])
        {
            if (b != null)
            {
                b.enabled = on;
            }
        }
    }
}
