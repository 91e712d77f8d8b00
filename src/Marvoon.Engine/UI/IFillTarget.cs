namespace Marvoon.Engine.UI;

/// <summary>Something with a fill amount from 0 to 1 (images): what fill tweens drive.</summary>
public interface IFillTarget
{
    float Fill { get; set; }
}
