namespace KivoCats.Engine.Rendering;

/// <summary>The sprite sheets of a folder as read from disk (<see cref="SpriteAtlas.ReadFolder"/>), not yet loaded.</summary>
public sealed class SpriteSheetFolder
{
    internal SpriteSheetFolder(List<SpriteAtlas.SheetFile> sheets)
    {
        Sheets = sheets;
    }

    internal List<SpriteAtlas.SheetFile> Sheets { get; }

    /// <summary>The image file's bytes of the named sheet (the JSON's name without ".json"); null when it was not read.</summary>
    public byte[]? ImageOf(string sheet) => Sheets.Find(s => s.Name == sheet)?.Image;
}
