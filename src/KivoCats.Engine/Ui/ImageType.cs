/*
 * Names the drawing modes and fill directions Image.DrawUi chooses between.
 */
namespace KivoCats.Engine.Ui;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}
