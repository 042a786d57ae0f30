using KivoCats.Engine.Core;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Scenes;

/// <summary>
/// Work of the frame that builds scene "Main" done earlier, in the splash's frames, where a few milliseconds cost
/// nothing: the Latin glyphs the menus are made of, and the sounds the builders of "Main" take (two WAV files
/// read and decoded). One step a frame, from the splash's third frame, so the first frames stay quick.
/// </summary>
public sealed class SplashPreparations : Behaviour
{
    private int step;
    private int startFrame = -1;

    public GameAssets? assets { get; set; }

    protected override void Update()
    {
        if (startFrame < 0)
        {
            startFrame = EngineTime.frameCount;
        }
        if (EngineTime.frameCount < startFrame + 2)
        {
            return;
        }
        switch (step++)
        {
            case 0:
                assets?.RasteriseCommonGlyphs();
                break;
            case 1:
                SoundManager.Load(GameAssets.SoundsFolder, "sfxImpact");
                SoundManager.Load(GameAssets.SoundsFolder, "sfxSongCompleted");
                break;
            default:
                enabled = false;
                break;
        }
    }
}
