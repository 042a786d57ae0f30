namespace KivoCats.Platform.Raylib; internal static class Placeholder { }
