using KivoCats.Content;

namespace KivoCats.Economy;

/// <summary>A cat character: one skin of the shared cat skeleton. Its id is its skin name.</summary>
public class CharacterData : ShopItemData
{
    /// <summary>The sound played when the character is chosen or won (a name in the Sounds folder).</summary>
    public string sound = "";

    /// <summary>The skeleton every character shares; the list's own value is copied here when the list loads.</summary>
    public string skeletonDataAsset = "";

    public string skinName = "";

    /// <summary>
    /// The body state machine that steers this character's skeleton ("cat_body"); empty for the direct driver,
    /// which plays the animations by name.
    /// </summary>
    public string animatorController = "";

    public CharacterData() => itemType = ListItemType.Character;
}
