namespace Marvoon.Engine.Tweening;

/// <summary>Something with a fill amount from 0 to 1 (a filled image such as a progress bar).</summary>
public interface IFillTarget
{
    float fillAmount { get; set; }
}
