namespace KivoCats.Content;

/// <summary>What a row of the file browser stands for.</summary>
public enum ItemFileType
{
    Up = 0,
    File = 1,
    Directory = 2,
}
