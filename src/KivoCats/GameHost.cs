using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;
using KivoCats.Scenes;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats;

/// <summary>Wires one run of the game onto a loop: shared assets, scenes, the screenshot and the run report.</summary>
public sealed class GameHost
{
    private readonly GameLoop loop;
    private readonly GameOptions options;
    private bool screenshotTaken;

    public GameHost(GameLoop loop, GameOptions options)
    {
        this.loop = loop;
        this.options = options;
    }

    public static GameHost? Current { get; private set; }

    public GameOptions Options => options;

    public GameAssets Assets { get; private set; } = null!;

    public void Start()
    {
        Current = this;
        Assets = GameAssets.Load(loop.Platform.Renderer);
        loop.OnFrameDrawn += TakeScreenshotWhenDue;
        SceneManager.RegisterScene(ShowcaseScene.Name, () => ShowcaseScene.Build(Assets));
        SceneManager.LoadScene(ShowcaseScene.Name);
    }

    public void Finish()
    {
        if (options.ScreenshotPath != null && !screenshotTaken)
        {
            screenshotTaken = loop.Platform.Window.SaveScreenshot(options.ScreenshotPath);
        }
        if (Current == this)
        {
            Current = null;
        }
    }

    private void TakeScreenshotWhenDue()
    {
        if (screenshotTaken || options.ScreenshotPath == null || options.ScreenshotAt is not { } at)
        {
            return;
        }
        if (EngineTime.unscaledTime + 1e-9 >= at)
        {
            screenshotTaken = true;
            if (loop.Platform.Window.SaveScreenshot(options.ScreenshotPath))
            {
                Log.Info("Screenshot saved to " + options.ScreenshotPath + " at " + EngineTime.unscaledTime.ToString("0.00") + " s");
            }
        }
    }
}
