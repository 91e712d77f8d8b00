namespace Marvoon.Game.core;

/// <summary>Names of the play, guide and window notices; each text equals its member name.</summary>
public static class GameEvent
{
    /// <summary>No payload. The board model was built or the faces were redealt: the board rebuilds its tiles.</summary>
    public const string NOTICE_CREATE_SHAPES = nameof(NOTICE_CREATE_SHAPES);

    /// <summary>Payload: the grid slot whose face changed (it left the board or came back).</summary>
    public const string NOTICE_SLOT_STYLE_CHANGE = nameof(NOTICE_SLOT_STYLE_CHANGE);

    /// <summary>Payload: the grid slot whose cover count changed.</summary>
    public const string NOTICE_SLOT_LOCK_COUNT_CHANGE = nameof(NOTICE_SLOT_LOCK_COUNT_CHANGE);

    /// <summary>No payload. Three equal tiles left the tray.</summary>
    public const string NOTICE_SLOT_REMOVE_SUCCESS = nameof(NOTICE_SLOT_REMOVE_SUCCESS);

    /// <summary>No payload. The tray's last tile goes back to the board (back item; three times on a revive).</summary>
    public const string NOTICE_RETURN_SLOT_TO_CHESS = nameof(NOTICE_RETURN_SLOT_TO_CHESS);

    /// <summary>Payload: one grid slot chosen by the tips item; one notice per slot.</summary>
    public const string NOTICE_USE_TIP_ITEM = nameof(NOTICE_USE_TIP_ITEM);

    /// <summary>No payload. Sent by the board once per level when the level is won.</summary>
    public const string NOTICE_LEVEL_SUCCESS = nameof(NOTICE_LEVEL_SUCCESS);

    /// <summary>No payload. Sent by the board when the tray is full.</summary>
    public const string NOTICE_LEVEL_FAIL = nameof(NOTICE_LEVEL_FAIL);

    /// <summary>No payload. The profile changed an item or coin count.</summary>
    public const string NOTICE_PROP_COUNT_CHANGE = nameof(NOTICE_PROP_COUNT_CHANGE);

    /// <summary>Payload: the boxed guide number (2 on the first pick of level 2).</summary>
    public const string NOTICE_SHOW_GUIDE = nameof(NOTICE_SHOW_GUIDE);

    /// <summary>No payload. A touch landed on a guide target.</summary>
    public const string NOTICE_GUIDE_TOUCH = nameof(NOTICE_GUIDE_TOUCH);

    /// <summary>No payload. An item button was used while a guide is shown.</summary>
    public const string NOTICE_CLOSE_GUIDE = nameof(NOTICE_CLOSE_GUIDE);

    /// <summary>No payload. The board hides its pointing hand.</summary>
    public const string NOTICE_HIDE_GUIDE_HAND = nameof(NOTICE_HIDE_GUIDE_HAND);

    /// <summary>No payload. The settings window was shown.</summary>
    public const string CLASSIC_INFO_WINDOW_SHOW = nameof(CLASSIC_INFO_WINDOW_SHOW);

    /// <summary>No payload. The settings window was closed.</summary>
    public const string CLASSIC_INFO_WINDOW_CLOSE = nameof(CLASSIC_INFO_WINDOW_CLOSE);

    /// <summary>Payload: a boxed flag (false from the rating window's close, true from the gift box's reward).</summary>
    public const string CLASSIC_SET_PROGRESS_SEQUENCE = nameof(CLASSIC_SET_PROGRESS_SEQUENCE);
}
