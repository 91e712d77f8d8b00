namespace Marvoon.Game.ads;

/// <summary>The load state of one ad kind.</summary>
public enum VendraLoadState
{
    None = 0,
    Load_loading = 1,
    Load_success = 2,
    Load_fail = 3,
}
