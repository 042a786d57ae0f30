/*
 * Lays out a camera, a full-screen picture and a progress bar, then hands the bar and a scene
 * index to a LoadingScreen component. Build only creates and wires objects: nothing in it waits or
 * loads, so filling the bar is left to that component.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Scenes;

/// <summary>The loading scene: its picture and a bar that fills for 2 s before "Main" loads again.</summary>
public static class LoadingSceneBuilder
{
    public static void Build(GameAssets assets)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Color.FromHex("#FFE3EC");
        var canvas = UiBuild.Canvas("Loading Canvas");
        var back = ScreenKit.Full("background", canvas.transform);
        UiBuild.Image(back, assets.Sprites.Get("Screen/loading"));
        var bar = UiBuild.ProgressBar(canvas.transform, assets.Sprites, new Vector2(0.5f, 0.22f), new Vector2(640, 60));
        var screen = new GameObject("LoadingScreen").AddComponent<LoadingScreen>();
        screen.sceneIndex = 1;
        screen.progressBar = bar;
    }
}
