using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Scenes;

/// <summary>The splash: the title picture, the logo and a bar that fills while the services start.</summary>
public static class SplashSceneBuilder
{
    public static void Build(GameAssets assets)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Color.FromHex("#FFE3EC");
        var canvas = UiBuild.Canvas("Splash Canvas");
        var sprites = assets.Sprites;
        var back = ScreenKit.Full("background", canvas.transform);
        UiBuild.Image(back, sprites.Get("Screen/splash"));
        var bar = UiBuild.ProgressBar(canvas.transform, sprites, new Vector2(0.5f, 0.5f), new Vector2(640, 60));
        var label = ScreenKit.Box("loading text", canvas.transform, new Vector2(0.5f, 0.462f), new Vector2(800, 60));
        UiBuild.Label(label, assets.Font, "Loading...", 40, Color.FromHex("#8A5A44"));

        var splash = new GameObject("SplashScene").AddComponent<SplashScene>();
        splash.progressBar = bar;
        new GameObject(nameof(SplashPreparations)).AddComponent<SplashPreparations>().assets = assets;
    }
}
