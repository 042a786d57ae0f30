/*
 * Holds empty entry points: each AddAll and WriteAll returns at once without touching the sheets,
 * build or folder it is given, and Sprites ignores its build.
 */
namespace ArtForge;
public static class StageArt { public static void AddAll(Sheet s, Sheet b) { } }
public static class FxArt { public static void AddAll(Sheet s) { } }
public static class UiArt { public static void AddAll(Sheet s) { } }
public static class ShopArt { public static void AddAll(Sheet s, Build b) { } }
public static class ScreenArt { public static void AddAll(Sheet s, Build b) { } }
public static class Mockups { public static void WriteAll(Build b, string d) { } }
public static class Licences { public static string Sprites(Build b) => ""; }
