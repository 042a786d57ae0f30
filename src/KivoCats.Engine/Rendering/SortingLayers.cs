namespace KivoCats.Engine.Rendering;

/// <summary>Named sorting layers, drawn in the order they were defined. Unknown names draw with "Default".</summary>
public static class SortingLayers
{
    private static readonly List<string> Names = new() { "Default" };

    public static IReadOnlyList<string> All => Names;

    /// <summary>Defines the layer order (back to front); "Default" is kept where the list puts it, or first.</summary>
    public static void Define(params string[] backToFront)
    {
        Names.Clear();
        foreach (var n in backToFront)
        {
            if (!Names.Contains(n))
            {
                Names.Add(n);
            }
        }
        if (!Names.Contains("Default"))
        {
            Names.Insert(0, "Default");
        }
    }

    public static int IndexOf(string name)
    {
        var i = Names.IndexOf(name);
        return i < 0 ? Names.IndexOf("Default") : i;
    }
}
