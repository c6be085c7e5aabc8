using Tessera.Engine.UI;

namespace Tessera.Game.Content;

/// <summary>
/// How a skin's blocks are drawn, as fractions: <see cref="CornerRadius"/> and <see cref="Bevel"/> of the block's
/// side; <see cref="Highlight"/>, <see cref="Shadow"/>, <see cref="Gloss"/>, <see cref="Outline"/> and
/// <see cref="Pattern"/> are strengths from 0 to 1. <see cref="Pattern"/> is how strongly the surface shows, and
/// <see cref="Accent"/> the second colour it is drawn with (stripes, grout, ink, a flag's band...).
/// </summary>
internal sealed record SkinStyle(
    SkinSurface Surface,
    float CornerRadius,
    float Bevel,
    float Highlight,
    float Shadow,
    float Gloss,
    float Outline,
    float Pattern,
    Color Accent);

/// <summary>The face a skin's blocks are painted with; the names are the ones written in the skin files.</summary>
internal enum SkinSurface
{
    /// <summary>Plain colour under a sheen.</summary>
    Glossy,

    /// <summary>Matte colour with an inset ring of the accent, like a sticker.</summary>
    Flat,

    /// <summary>A lit tube of the colour round a dark body.</summary>
    Glow,

    /// <summary>Faceted ice with a frosted rim and sparkles of the accent.</summary>
    Frost,

    /// <summary>Wavy rings of wood grain stained with the colour.</summary>
    Grain,

    /// <summary>Diagonal stripes of the accent.</summary>
    Stripes,

    /// <summary>A leaf: mottled colour with a midrib and side veins of the accent.</summary>
    Veins,

    /// <summary>Little irregular glazed stones, each its own shade, set in grout of the accent.</summary>
    Tiles,

    /// <summary>Printed dots of the accent that grow towards the shaded corner, in an ink border on a paper margin.</summary>
    Halftone,

    /// <summary>A flag of three upright bands: the colour, the accent, a deeper shade of the colour.</summary>
    Bands,

    /// <summary>A flag with an off-centre cross of the accent.</summary>
    Cross,
}
