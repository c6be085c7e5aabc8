/*
 * Horizontal alignment choices for text; Left is the default value.
 */
namespace Tessera.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
