namespace Marvoon.Engine.Tweening;

/// <summary>Something with an opacity from 0 to 1 that a fade tween can drive (images, sprites, canvas groups).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}
