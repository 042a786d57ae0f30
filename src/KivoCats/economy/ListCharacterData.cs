namespace KivoCats.Economy;

/// <summary>The character catalogue ("CharacterData"): the shared skeleton and the characters in shop order.</summary>
public class ListCharacterData
{
    public string skeletonDataAsset = "";

    public List<CharacterData> listItems = new();
}
