/*
 * Pairs each Key except None with the KeyboardKey of the same name, digits spelled as words
 * (Digit3 gives Three); an unmatched name throws during type initialization.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Our keys and the window library's key codes.</summary>
internal static class RaylibKeys
{
    private static readonly string[] DigitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    public static readonly (Key Key, KeyboardKey Code)[] Map = Enum.GetValues<Key>()
        .Where(k => k != Key.None)
        .Select(k => (k, Enum.Parse<KeyboardKey>(k.ToString().StartsWith("Digit", StringComparison.Ordinal)
            ? DigitNames[k - Key.Digit0]
            : k.ToString())))
        .ToArray();
}
