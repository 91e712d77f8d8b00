namespace Marvoon.Game.ads;

/// <summary>
/// The outcome of a play request and the reasons ads are refused. The names travel as text in BI
/// records, so they are kept exactly as the BI service knows them.
/// </summary>
public enum VendraErrorType
{
    /// <summary>The ad started.</summary>
    None = 0,

    /// <summary>No internet reachability.</summary>
    NET_error = 1,

    /// <summary>The SDK is not initialised.</summary>
    Init_fail = 2,

    /// <summary>No ad is loaded.</summary>
    Load_fail = 3,

    /// <summary>The SDK reported a playback error.</summary>
    PlayError = 4,

    is_side = 5,
    no_need_ad = 6,

    /// <summary>No display configuration.</summary>
    no_model = 7,

    /// <summary>The display configuration has no switch object.</summary>
    no_model_switch = 8,

    /// <summary>The switch of this ad kind is missing.</summary>
    no_model_switch_insert = 9,

    /// <summary>The switch is not "1".</summary>
    switch_close = 10,

    /// <summary>Too soon after a completed rewarded video.</summary>
    reward_time = 11,

    /// <summary>The current level is below the position's start level.</summary>
    low_start_level = 12,

    interstitial_time = 13,
    low_game_count = 14,

    /// <summary>No display configuration (play-count check).</summary>
    no_config = 15,

    /// <summary>No "maxAdsTimes" object.</summary>
    no_config_max = 16,

    /// <summary>The daily maximum is reached.</summary>
    no_play_count = 17,

    /// <summary>The level is excluded from interstitials.</summary>
    no_insert_level = 18,
}
