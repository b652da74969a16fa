/*
 * Selects where TextPlacement puts lines horizontally within the text's rectangle.
 */
namespace Brimhollow.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
