using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// Puts the chosen character on a cat: on start the current character of its side, later whatever the shop or
/// the skin picker asks for, with a puff of sparkles as the new cat appears.
/// </summary>
public sealed class CatSkinSetup : Behaviour
{
    private bool showEffectNextFrame;

    public CharacterAnimation? character { get; set; }

    /// <summary>The appearance effect: shown again the frame after a change, so it restarts from its beginning.</summary>
    public ParticleBurst? spawnVfx { get; set; }

    public bool isCatSkinRead { get; private set; }

    public bool isLeft { get; set; }

    public CharacterAnimation? CharacterAnim => character;

    /// <summary>The id of the character the cat wears now; empty before it was dressed.</summary>
    public string WornId => character?.CatSkinData?.id ?? "";

    protected override void Awake()
    {
        if (GetComponent<CatMovement>() is { } movement)
        {
            isLeft = movement.isLeft;
        }
    }

    protected override void Start()
    {
        if (ShopManager.GetCurrentCharacter(isLeft) is { } data)
        {
            Dress(data);
        }
    }

    protected override void OnDisable()
    {
        showEffectNextFrame = false;
        spawnVfx?.Clear();
    }

    public void SetCatSkin(CharacterData skinData, bool skipEffect = false)
    {
        Dress(skinData);
        if (!skipEffect && spawnVfx != null)
        {
            spawnVfx.Clear();
            showEffectNextFrame = true;
        }
    }

    protected override void Update()
    {
        if (!showEffectNextFrame)
        {
            return;
        }
        showEffectNextFrame = false;
        spawnVfx?.Emit(14);
    }

    private void Dress(CharacterData data)
    {
        if (character == null)
        {
            GameSystem.Log(gameObject.name + " has no skeleton animation to dress", LogLevel.Error);
            return;
        }
        GameSystem.Log(gameObject.name + " Trying to set skin name = " + data.id, LogLevel.Warning);
        try
        {
            character.SetSkin(data);
            isCatSkinRead = true;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            GameSystem.Log("Catched Exception " + e, LogLevel.Error);
        }
    }
}
