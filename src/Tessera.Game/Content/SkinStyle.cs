namespace Tessera.Game.Content;

/// <summary>
/// How a skin's blocks are drawn, as fractions: <see cref="CornerRadius"/> and <see cref="Bevel"/> of the block's
/// side; <see cref="Highlight"/>, <see cref="Shadow"/>, <see cref="Gloss"/> and <see cref="Outline"/> are strengths from 0 to 1.
/// </summary>
internal sealed record SkinStyle(float CornerRadius, float Bevel, float Highlight, float Shadow, float Gloss, float Outline);
