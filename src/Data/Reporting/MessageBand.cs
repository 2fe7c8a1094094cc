using Engine;

namespace Data;

/// <summary>
/// One on-screen message as the overlay lays it out in a GUI pass: a box drawn first in
/// <see cref="BoxColor"/> with the skin's box style and no text, then the label over it in
/// <see cref="LabelColor"/>, with the skin's label style aligned upper centre at <see cref="FontSize"/>.
/// </summary>
public readonly record struct MessageBand(
    string Text,
    ScreenRect Box,
    Color BoxColor,
    ScreenRect Label,
    Color LabelColor,
    int FontSize);
