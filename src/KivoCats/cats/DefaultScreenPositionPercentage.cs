using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// A world object that stands at a fraction of the screen height, measured from the bottom, plus a fixed offset
/// in world units. The tuning values holder hands it the CatHeightPercentage setting.
/// </summary>
public class DefaultScreenPositionPercentage : Behaviour, IScreenPercentagePosition
{
    /// <summary>World units added to the height the fraction gives.</summary>
    public float offset { get; set; }

    /// <summary>The object reached its height.</summary>
    public event Action? onPositionUpdated;

    public virtual void SetPosition(float catScreenPercentage)
    {
        var cam = SceneCamera();
        if (cam == null)
        {
            // No camera yet (a scene still being built without one): there is no screen to take a fraction of.
            GameSystem.Log(name + " has no camera to place by", LogLevel.Warning);
            return;
        }
        var world = cam.ScreenToWorldPoint(new Vector3(0f, catScreenPercentage * cam.pixelHeight, 0f));
        var p = transform.position;
        transform.position = new Vector3(p.X, world.Y + offset, p.Z);
        OnPositionUpdated();
        GameSystem.Log(name + " Finish setting position", LogLevel.Debug);
    }

    protected virtual void OnPositionUpdated() => onPositionUpdated?.Invoke();

    /// <summary>
    /// The camera the field is seen through. The scene is placed while its objects wake up, before the camera has
    /// been enabled as the main one, so a camera of the scene serves until then.
    /// </summary>
    public static Camera? SceneCamera() => Camera.main ?? GameObject.FindObjectOfType<Camera>();

    /// <summary>The fraction of the screen height (from the bottom) at which a world height appears.</summary>
    public static float ScreenFraction(float worldY)
    {
        var cam = SceneCamera();
        if (cam == null || cam.pixelHeight <= 0)
        {
            return 0f;
        }
        return cam.WorldToScreenPoint(new Vector3(0f, worldY, 0f)).Y / cam.pixelHeight;
    }
}
