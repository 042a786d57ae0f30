using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;

namespace KivoCats.Scenes;

/// <summary>
/// The game's three scenes, in build order (Splash 0, Main 1, Loading 2), and the start of a run: the services
/// that live for the whole process, then the splash.
/// </summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Main = "Main";
    public const string Loading = "Loading";

    public static void Register(GameAssets assets)
    {
        SortingLayers.Define("Background", "Default", "Notes", "Cats", "Effects", "Text");
        SceneManager.RegisterScene(Splash, () => SplashSceneBuilder.Build(assets));
        // The splash shows while the other sheets come in and the content store starts; the scenes after it need
        // every picture, and can download.
        SceneManager.RegisterScene(Main, () =>
        {
            Services.ContentServerStartup.WaitUntilStarted();
            assets.FinishLoading();
            MainSceneBuilder.Build(assets);
        });
        SceneManager.RegisterScene(Loading, () =>
        {
            Services.ContentServerStartup.WaitUntilStarted();
            // Its picture is on the sheet that scene "Main" lets go of.
            assets.RestoreSheet(SheetResidency.ScreensSheet);
            assets.FinishLoading();
            LoadingSceneBuilder.Build(assets);
        });
    }

    /// <summary>Registers the scenes, makes the persistent services and shows the splash.</summary>
    public static void Boot(GameAssets assets, LogLevel logLevel)
    {
        Register(assets);
        // GameSystem must exist before the splash starts: the splash's first act is to initialise it.
        GameSystem.Create(logLevel);
        new GameObject(nameof(ApplicationManager)).AddComponent<ApplicationManager>().gameObject.KeepAcrossScenes();
        new GameObject(nameof(BackPressHandler)).AddComponent<BackPressHandler>().gameObject.KeepAcrossScenes();
        SoundManager.Create(GameAssets.SoundsFolder);
        Cats.InputManager.Create(newMovement: true);
        SceneManager.LoadScene(Splash);
        // Made after the splash has loaded, so the first scene it hears of is "Main": the splash is no reason
        // to go home.
        StatesManager.Create();
    }

    private static void KeepAcrossScenes(this GameObject go) => GameObject.DontDestroyOnLoad(go);
}
