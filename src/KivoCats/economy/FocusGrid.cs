using KivoCats.Engine.Input;
using KivoCats.Screens;

namespace KivoCats.Economy;

/// <summary>Tiles in rows that the keyboard walks: a frame on one tile, moved by a step, chosen with Enter.</summary>
public interface IFocusGrid
{
    /// <summary>Tiles in a row: the step of ↑ and ↓.</summary>
    int RowStep { get; }

    void MoveFocus(int step);

    void ChooseFocused();
}

/// <summary>The arrows and Enter on a grid, shared by the shop's shelves and the picker's columns.</summary>
public static class FocusGridKeys
{
    /// <summary>True when this frame's key was one of them.</summary>
    public static bool Handle(IFocusGrid grid)
    {
        if (Input.GetKeyDown(Key.Left))
        {
            grid.MoveFocus(-1);
        }
        else if (Input.GetKeyDown(Key.Right))
        {
            grid.MoveFocus(1);
        }
        else if (Input.GetKeyDown(Key.Up))
        {
            grid.MoveFocus(-grid.RowStep);
        }
        else if (Input.GetKeyDown(Key.Down))
        {
            grid.MoveFocus(grid.RowStep);
        }
        else if (Input.GetKeyDown(Key.Enter) && !UiLayers.IsKeySpent(Key.Enter))
        {
            UiLayers.MarkKeyUsed(Key.Enter);
            grid.ChooseFocused();
        }
        else
        {
            return false;
        }
        return true;
    }
}
