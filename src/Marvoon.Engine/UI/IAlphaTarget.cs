namespace Marvoon.Engine.UI;

/// <summary>Something with an opacity from 0 to 1 (canvas groups): what fade tweens drive.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
