using Tessera.Engine.Core;

namespace Tessera.Game.Configs;

/// <summary>Holds the square colour enum; it has no behaviour of its own.</summary>
public sealed class Config : Component
{
    /// <summary>Colour of a shape and key of a skin's sprite; stored in assets as its integer value.</summary>
    public enum SqaureColor
    {
        NotSet = 0,
        Red = 1,
        Blue = 2,
        Orange = 3,
        Sky = 4,
        Yellow = 5,
        Green = 6,
        Purple = 7,
    }
}
