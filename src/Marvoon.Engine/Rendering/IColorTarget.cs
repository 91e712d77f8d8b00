namespace Marvoon.Engine.Rendering;

/// <summary>Something with a tint colour (sprites, images, texts): what colour and fade tweens drive.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
