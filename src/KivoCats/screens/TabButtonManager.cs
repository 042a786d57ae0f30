using KivoCats.Engine.Core;

namespace KivoCats.Screens;

/// <summary>A row of tabs of which one is on: the chosen one stands taller, and the choice is announced by index.</summary>
public sealed class TabButtonManager : Behaviour
{
    public List<TabButton> listButtons { get; } = new();

    public float sizeNormal { get; set; } = 126f;

    public float sizeActive { get; set; } = 144f;

    public event Action<int>? OnSelectedChange;

    /// <summary>Numbers the tabs by position and listens to them (at start, and again when tabs are added later).</summary>
    public void Bind()
    {
        for (var i = 0; i < listButtons.Count; i++)
        {
            var b = listButtons[i];
            b.index = i;
            b.onSelected -= OnTabSelected;
            b.onSelected += OnTabSelected;
        }
    }

    protected override void Start() => Bind();

    protected override void OnDestroy()
    {
        foreach (var b in listButtons)
        {
            b.onSelected -= OnTabSelected;
        }
    }

    public void SelectButton(int index)
    {
        if (index >= 0 && index < listButtons.Count)
        {
            listButtons[index].Select();
        }
    }

    private void OnTabSelected(TabButton selected)
    {
        selected.UpdateSize(sizeActive);
        foreach (var b in listButtons)
        {
            if (b != selected)
            {
                b.UnSelect();
                b.UpdateSize(sizeNormal);
            }
        }
        OnSelectedChange?.Invoke(selected.index);
    }
}
