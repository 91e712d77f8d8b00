namespace Marvoon.Game.core;

/// <summary>
/// What a JSON node holds. Numbers keep the kind their text had: an integer literal that fits 32 bits is
/// <see cref="Int"/>, a larger one <see cref="Long"/>, anything with a fraction or exponent <see cref="Double"/>.
/// </summary>
public enum JsonKind
{
    None,
    Object,
    Array,
    String,
    Int,
    Long,
    Double,
    Boolean,
}
