namespace KivoCats.Flow;

/// <summary>
/// A scene component placed by a fraction of the screen height (the cats' shelf height). The tuning values holder
/// calls it once, when the gameplay scene is built, with the CatHeightPercentage setting.
/// </summary>
public interface IScreenPercentagePosition
{
    void SetPosition(float catScreenPercentage);
}
