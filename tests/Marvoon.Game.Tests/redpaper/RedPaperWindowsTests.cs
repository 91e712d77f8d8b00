/*
 * Drives the red-paper windows and the button against a scripted server, comparing what a window
 * shows with what the model books and what is sent. A test sets the player's data and the setting,
 * binds a connection if it needs one, opens a window and then plays the server with Answer. That
 * order matters, because opening a window already pays from the local list or sends the first
 * command. Model, UserInfoModel, the host and the recorded native logs are shared by the steps of
 * a test, and time moves only when the host is stepped.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.redpaper;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.redpaper;

public sealed class RedPaperWindowsTests : RedPaperFixture
{
    /// <summary>
    /// Installs the setting under which red papers are paid from the client's own list without
    /// asking the server. The limits used further down come from here: level 500, money 48 and
    /// target 50. The extra text goes in before the closing brace, so it has to begin with a comma
    /// to keep the JSON valid.
    /// </summary>
    private static void NewPlayerSetting(string more = "") =>
        Model.UpdateConfig(JsonEx.Parse("{\"is_open\":1,\"new_redenvelope\":true,\"level_max\":500,\"money_max\":48,\"amount_max\":50,"
            + "\"redbag_open_list\":" + RedPaperConfigModel.OpenListText() + more + "}"));

    /// <summary>
    /// Reads activeSelf, so an active object below a hidden parent still counts as active; a
    /// missing component counts as inactive.
    /// </summary>
    private static bool Active(Marvoon.Engine.Scene.Component? c) => c is not null && c.gameObject.activeSelf;

    /// <summary>Whether closing led on to the named window: it opened, or the game has no such window yet.</summary>
    private static bool LedTo(string window) => ViewHelper.Instance.IsWindowOpen(window);

    [Fact]
    public void A_new_players_red_paper_opens_locally_pays_from_the_list_and_reports_it()
    {
        NewPlayerSetting();
        Bind();
        // Clearing here leaves just the events of the opening itself for the order check below.
        Native.BiLogs.Clear();

        var window = Open<RedPaperHwOpenWindow>();

        Assert.Equal(("$6.01", "Balance: $6.01", "Cash out at $50"), (window.amountThisTimeText!.text, window.amountTotalText!.text, window.amountTargetText!.text));
        Assert.False(window.loadingImg!.activeSelf);
        Assert.True(Active(window.amountTargetText));
        Assert.Equal(RedPaperText.Format("RBopen2_stn2", "1"), window.leveltargetText!.text);
        Assert.Equal((1, 6.01f), (Model.LocalMoneyTime, Model.AmountTotal));
        var sync = Assert.Single(Sent(), s => s.Key == "redenvelope_sync");
        // The amount is narrowed to float before printing, because 6.01 held as a float and
        // widened to double would print extra digits.
        Assert.Equal(("6.01", 1), (((float)JsonEx.GetDouble(sync.Params, "qqq")).ToString(System.Globalization.CultureInfo.InvariantCulture), JsonEx.GetInt(sync.Params, "total")));
        // The order is part of the check: success, then the path taken, then the data shown. The
        // info event is filtered out because it is not one of these three steps.
        Assert.Equal([BIEventId.GAME_REDPAPER_OPEN_SUCCESS, BIEventId.REDPAPER_OPEN_PATH, BIEventId.HW_REDPAPER_OPEN_WINDOW_DATA_BACK],
            Native.BiLogs.Select(r => r.Id).Where(id => id != BIEventId.REDBAG_GET_INFO));
        Assert.Equal(["local"], Bi(BIEventId.REDPAPER_OPEN_PATH));
        Assert.True(Model.openWindowIsShow);
    }

    /// <summary>
    /// The next list amount would carry the total past money_max: 47.50 + 0.75 = 48.25, which is
    /// more than 48. So nothing is paid, the count stays at 9 and the total at 47.50, yet one
    /// report still goes out.
    /// </summary>
    [Fact]
    public void At_the_cap_the_window_shows_0_00_and_still_reports_the_total()
    {
        NewPlayerSetting();
        UserInfoModel.Instance.data.amountTotal = 47.5f;
        UserInfoModel.Instance.data.LocalMoneyTimes = 9;   // the list's 0.75
        // The next use of Model builds a new instance, so the checks also depend on the total, the
        // count and the new player's setting outliving the old one.
        Singleton<RedPaperConfigModel>.ResetInstance();
        Bind();

        var window = Open<RedPaperHwOpenWindow>();

        Assert.Equal(("$0.00", "Balance: $47.50"), (window.amountThisTimeText!.text, window.amountTotalText!.text));
        Assert.Equal(9, Model.LocalMoneyTime);
        Assert.Single(Sent(), s => s.Key == "redenvelope_sync");
    }

    /// <summary>The window gave up waiting: no spinner, no amount, the notice of <paramref name="word"/> and the balance as it stands.</summary>
    private static void AssertEndedWithout(RedPaperHwOpenWindow window, string word, string balance)
    {
        Assert.True(window.waitEnded);
        Assert.False(window.loadingImg!.activeSelf);
        Assert.False(Active(window.amountThisTimeText));
        Assert.True(Active(window.noticeText));
        Assert.Equal((Word.GetWord(word), balance), (window.noticeText!.text, window.amountTotalText!.text));
        Assert.True(Active(window.amountTotalText));
    }

    /// <summary>
    /// Bind is left out on purpose in both cases, and the test steps no time before its checks: the
    /// notice has to come from opening the window, not from the time-out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_connection_the_window_says_so_at_once_pays_nothing_and_continue_goes_on(bool newPlayerAboveLevelMax)
    {
        // The server decides either way: the built-in setting first asks for one, a new player above the limit asks for the amount.
        if (newPlayerAboveLevelMax)
        {
            NewPlayerSetting();
            // One above the level_max of 500, which takes the player off the local list, so the
            // amount would have to come from the server.
            UserInfoModel.Instance.data.currentLevel = 501;
        }
        UserInfoModel.Instance.data.amountTotal = 3.2f;

        var window = Open<RedPaperHwOpenWindow>();

        AssertEndedWithout(window, RedPaperHwOpenWindow.NoConnectionWord, "Balance: $3.20");
        // The command is not merely unanswered, it is never handed to the socket, and therefore
        // the count stays 0 and the total 3.20.
        Assert.Empty(SentKeys());
        Assert.Equal((0, 3.2f), (Model.LocalMoneyTime, Model.AmountTotal));
        window.OnClickReturnBtn();
        Assert.False(Model.openWindowIsShow);
        Assert.True(LedTo("GameSuccessWindow"));
    }

    /// <summary>
    /// Follows the two-step exchange: profile_setup fetches a setting, and since that setting does
    /// not name a new player, redenvelope_open then asks for the amount. The spinner runs through
    /// both steps, and nothing is booked until a usable amount arrives.
    /// </summary>
    [Fact]
    public void With_the_built_in_setting_the_window_asks_for_a_setting_and_the_server_decides_the_amount()
    {
        Bind();
        var window = Open<RedPaperHwOpenWindow>();
        Assert.Equal(["profile_setup"], SentKeys());

        // The server sends its numbers as strings here, and the setting must still be understood
        // as open, or the second command would not follow.
        Answer("profile_setup", "{\"redenvelope_setting\":{\"is_open\":\"1\",\"amount_max\":\"50\"}}");
        Assert.Equal(["profile_setup", "redenvelope_open"], SentKeys());
        Assert.Equal(2, JsonEx.GetInt(Sent()[1].Params, "type"));
        Assert.True(window.loadingImg!.activeSelf);
        Assert.False(window.waitEnded);
        Assert.False(Active(window.amountTargetText));
        Assert.Equal(["server"], Bi(BIEventId.REDPAPER_OPEN_PATH));

        Native.BiLogs.Clear();
        // Three answers that must not pay: an amount of 0, a refused status, and a total that is
        // not a finite number. Each one is logged as an answer, which gives the count of 3 below,
        // while LocalMoneyTime stays 0.
        Answer("redenvelope_open", "{\"status\":true,\"qqq\":0}");
        AssertEndedWithout(window, RedPaperHwOpenWindow.RefusedWord, "Balance: $0.00");
        Answer("redenvelope_open", "{\"status\":false,\"qqq\":1.5,\"total_qqq\":1.5}");
        Answer("redenvelope_open", "{\"status\":true,\"qqq\":1.5,\"total_qqq\":\"NaN\"}");
        Assert.Equal(0, Model.LocalMoneyTime);
        Assert.Equal(3, Native.BiLogs.Count(r => r.Id == BIEventId.REDPAPER_OPEN_ANSWER));

        // A usable answer is taken even after the wait has ended with a notice: it hides the
        // notice, and the server's total of 7.51 replaces the local one instead of 1.50 being
        // added to it. With max_qqq at 0 the target reads 20, not 0.
        Answer("redenvelope_open", "{\"status\":true,\"qqq\":1.5,\"total_qqq\":7.51,\"max_qqq\":0}");
        Assert.False(window.loadingImg.activeSelf);
        Assert.False(window.waitEnded);
        Assert.False(Active(window.noticeText));
        Assert.Equal(("$1.50", "Balance: $7.51"), (window.amountThisTimeText!.text, window.amountTotalText!.text));
        Assert.Equal((1, 7.51f, 20f), (Model.LocalMoneyTime, Model.AmountTotal, Model.AmountTarget));
    }

    /// <summary>
    /// Ways a wait can fail. SetupRefused, ClosedBeforeSetup and SilentServer stop at the wait for
    /// the setting; OpenRefused and ClosedBeforeAmount first get a setting and stop at the wait for
    /// the amount.
    /// </summary>
    public enum WaitEnd { SetupRefused, ClosedBeforeSetup, OpenRefused, ClosedBeforeAmount, SilentServer }

    /// <summary>
    /// A server that answers with a refusal gives RefusedWord; a closed connection and plain
    /// silence both give NoConnectionWord. Whatever the cause, the total stays at 4.00, the count
    /// at 0, and continue still leads on to the success window.
    /// </summary>
    [Theory]
    [InlineData(WaitEnd.SetupRefused, RedPaperHwOpenWindow.RefusedWord)]
    [InlineData(WaitEnd.ClosedBeforeSetup, RedPaperHwOpenWindow.NoConnectionWord)]
    [InlineData(WaitEnd.OpenRefused, RedPaperHwOpenWindow.RefusedWord)]
    [InlineData(WaitEnd.ClosedBeforeAmount, RedPaperHwOpenWindow.NoConnectionWord)]
    [InlineData(WaitEnd.SilentServer, RedPaperHwOpenWindow.NoConnectionWord)]
    public void A_wait_that_cannot_end_in_an_amount_ends_with_its_notice_and_nothing_paid(WaitEnd end, string word)
    {
        UserInfoModel.Instance.data.amountTotal = 4f;
        Bind();
        var window = Open<RedPaperHwOpenWindow>();
        // Answering the setup moves the window on to its second wait, so these two cases fail
        // there and not at the first.
        if (end is WaitEnd.OpenRefused or WaitEnd.ClosedBeforeAmount)
        {
            Answer("profile_setup", "{\"redenvelope_setting\":{\"is_open\":\"1\"}}");
            Assert.Equal(["profile_setup", "redenvelope_open"], SentKeys());
        }
        // One second short of the time-out the spinner must still run. This proves that the
        // refusal or the close ends the wait in the cases below, not the timer.
        Host.StepSeconds(RedPaperHwOpenWindow.AnswerTimeoutSeconds - 1f);
        Assert.True(window.loadingImg!.activeSelf);

        switch (end)
        {
            case WaitEnd.SetupRefused:
                Answer("profile_setup", "{\"code\":104,\"status\":false,\"info\":\"too many commands\"}");
                break;
            case WaitEnd.OpenRefused:
                Answer("redenvelope_open", "{\"code\":200,\"status\":false,\"info\":\"day limit\"}");
                break;
            case WaitEnd.ClosedBeforeSetup or WaitEnd.ClosedBeforeAmount:
                Net!.LastSocket!.ServerClose();
                // The window learns of the close when the host runs its next step.
                Host.Step();
                break;
            case WaitEnd.SilentServer:
                // Brings the silent wait to half a second past the limit: (timeout - 1) + 1.5 =
                // timeout + 0.5.
                Host.StepSeconds(1.5f);
                break;
        }

        AssertEndedWithout(window, word, "Balance: $4.00");
        Assert.Equal((0, 4f), (Model.LocalMoneyTime, Model.AmountTotal));
        window.OnClickReturnBtn();
        Assert.True(LedTo("GameSuccessWindow"));
    }

    /// <summary>
    /// Both windows wait for the same command, so a first window that kept listening after its
    /// close would react to the second one's setting and ask for an amount too. The count of
    /// redenvelope_open commands shows whether that happens.
    /// </summary>
    [Fact]
    public void A_window_closed_after_a_time_out_does_not_take_the_next_windows_setting()
    {
        Bind();
        var first = Open<RedPaperHwOpenWindow>();
        Host.StepSeconds(RedPaperHwOpenWindow.AnswerTimeoutSeconds + 1f);
        first.OnClickReturnBtn();
        // Closing the first window led on to the success window, which is removed so that the
        // second one opens without it; the null check covers the case that it is not there.
        ViewHelper.Instance.GetWindow<Marvoon.Game.windows.GameSuccessWindow>()?.Close();

        var second = Open<RedPaperHwOpenWindow>();
        Answer("profile_setup", "{\"redenvelope_setting\":{\"is_open\":\"1\"}}");

        // Two setups, one for each window, but a single request for an amount: only the open
        // window acted on the answer.
        Assert.Equal(["profile_setup", "profile_setup", "redenvelope_open"], SentKeys().Where(k => k is "profile_setup" or "redenvelope_open"));
        Assert.True(second.loadingImg!.activeSelf);
        Assert.False(second.waitEnded);
    }

    /// <summary>
    /// A time-out ends the waiting display but not the listening. While the window is open, a late
    /// setting or amount is still used; closing it ends that, so money arriving afterwards changes
    /// nothing.
    /// </summary>
    [Fact]
    public void A_setting_and_an_amount_the_server_sends_after_the_time_outs_are_still_taken_once_while_the_window_is_open_and_never_after()
    {
        Bind();
        var window = Open<RedPaperHwOpenWindow>();
        Host.StepSeconds(RedPaperHwOpenWindow.AnswerTimeoutSeconds + 1f);
        Assert.True(window.waitEnded);
        // The late setting clears waitEnded and starts a second wait with a full time-out of its
        // own, which the next step then lets run out as well.
        Answer("profile_setup", "{\"redenvelope_setting\":{\"is_open\":\"1\"}}");
        Assert.Equal(["profile_setup", "redenvelope_open"], SentKeys());
        Assert.False(window.waitEnded);
        Host.StepSeconds(RedPaperHwOpenWindow.AnswerTimeoutSeconds + 1f);
        Assert.True(window.waitEnded);

        Answer("redenvelope_open", "{\"status\":true,\"qqq\":2,\"total_qqq\":2,\"max_qqq\":50}");
        Assert.False(window.waitEnded);
        Assert.Equal(("$2.00", 1, 2f), (window.amountThisTimeText!.text, Model.LocalMoneyTime, Model.AmountTotal));

        window.OnClickReturnBtn();
        // Had the closed window still listened, the count would be 2 and the total 4; both stay at
        // 1 and 2.
        Answer("redenvelope_open", "{\"status\":true,\"qqq\":2,\"total_qqq\":4,\"max_qqq\":50}");
        Assert.Equal((1, 2f), (Model.LocalMoneyTime, Model.AmountTotal));
    }

    /// <summary>
    /// The withdraw buttons compare the window's total with the target of 50. Below it a tip
    /// appears and the window stays; from it on the withdrawal opens, and the open window closes
    /// with its usual next step, the success window.
    /// </summary>
    [Fact]
    public void A_withdraw_button_with_enough_total_opens_the_withdrawal_and_closes_the_open_window_else_says_why()
    {
        NewPlayerSetting();
        var window = Open<RedPaperHwOpenWindow>();

        // The first list amount has just been paid, so the total is 6.01 and falls short.
        window.OnClickPaypalBtn();
        Assert.Equal(Word.GetWord("RBC_tips_unquali"), TipText());
        Assert.True(window.IsShow);

        // The window's own field is raised instead of the model's, and to exactly the target,
        // which shows that an equal total is enough.
        window.amountTotal = 50f;
        window.OnClickAmazonBtn();
        Assert.True(ViewHelper.Instance.IsWindowOpen(nameof(RedPaperHwWithdrawWindow)));
        Assert.False(window.IsShow);
        Assert.True(LedTo("GameSuccessWindow"));
        Assert.Equal(["open paypal", "open amazon"], Native.BiLogs.Where(r => r.Id == BIEventId.HW_REDPAPER_CLICK_BTN)
            .Select(r => JsonEx.GetString(JsonEx.Parse(r.Json!), "window_name") + " " + JsonEx.GetString(JsonEx.Parse(r.Json!), "btn_name")));
    }

    /// <summary>
    /// The rate window needs both the switch and a count listed in rateArray. With points 1 and 5,
    /// the first red paper leads to it, the second does not, and with the switch off the first does
    /// not either.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "GameRateWindow")]
    [InlineData(true, 2, "GameSuccessWindow")]
    [InlineData(false, 1, "GameSuccessWindow")]
    public void Closing_leads_to_the_rate_window_when_the_count_of_red_papers_is_a_rate_point(bool rateSwitch, int opened, string next)
    {
        var layer = LayerConfigModel.Instance.Config;
        layer.rateSwitch = rateSwitch;
        layer.rateArray = [1, 5];
        NewPlayerSetting();
        // Opens one red paper fewer than wanted, because the window opened next pays and counts
        // the last one itself.
        for (var i = 1; i < opened; i++) Model.OpenLocalRedPaper();
        var window = Open<RedPaperHwOpenWindow>();
        Assert.Equal(opened, Model.LocalMoneyTime);

        window.OnClickReturnBtn();
        Assert.True(LedTo(next));
        Assert.False(LedTo(next == "GameRateWindow" ? "GameSuccessWindow" : "GameRateWindow"));
    }

    /// <summary>
    /// Covers both sources of the balance. Under the new player's setting the stored total shows at
    /// once without a command; otherwise redenvelope_balance is sent and the spinner stays until a
    /// usable answer comes.
    /// </summary>
    [Fact]
    public void The_balance_window_shows_the_local_total_or_waits_for_the_servers_and_the_levels_to_the_next_red_paper()
    {
        NewPlayerSetting();
        UserInfoModel.Instance.data.amountTotal = 12.3f;
        var local = Open<RedPaperHwOpen2Window>();
        Assert.Equal("$12.30", local.amountTotalText!.text);
        Assert.False(local.loadingImg!.activeSelf);
        Assert.Equal(RedPaperText.Format("RBopen2_stn2", "1"), local.leveltargetText!.text);
        local.Close();

        // This setting lacks new_redenvelope, so the window now turns to the server. At level 1201
        // the line about the levels to the next red paper is expected to be empty.
        Model.UpdateConfig(JsonEx.Parse("{\"is_open\":1}"));
        UserInfoModel.Instance.data.currentLevel = 1201;
        Bind();
        var server = Open<RedPaperHwOpen2Window>();
        Assert.Equal(["redenvelope_balance"], SentKeys());
        Assert.True(server.loadingImg!.activeSelf);
        Assert.Equal("", server.leveltargetText!.text);

        // A negative balance is ignored and leaves the window waiting; the 21.50 that follows goes
        // to the text and the model alike.
        Answer("redenvelope_balance", "{\"qqq\":-3}");
        Assert.True(server.loadingImg.activeSelf);
        Answer("redenvelope_balance", "{\"qqq\":21.5}");
        Assert.Equal(("$21.50", 21.5f), (server.amountTotalText!.text, Model.AmountTotal));

        server.OnClickPaypalBtn();
        Assert.True(ViewHelper.Instance.IsWindowOpen(nameof(RedPaperHwWithdrawWindow)));
        // Unlike the window that pays a red paper, this one stays open under the withdrawal.
        Assert.True(server.IsShow);
    }

    /// <summary>
    /// A server balance normally replaces the local one. While a report of a local payment is
    /// unanswered it must not, or the 6.01 the player has been shown would drop to 0.
    /// </summary>
    [Fact]
    public void The_balance_window_keeps_the_local_total_while_a_local_report_waits_for_its_answer()
    {
        Model.UpdateConfig(JsonEx.Parse("{\"is_open\":1}"));
        UserInfoModel.Instance.data.currentLevel = 1201;
        (Model.AmountTotal, Model.LocalMoneyTime) = (6.01f, 1);
        // Reported before there is a connection, so the report is still open when the balance
        // arrives; HasPendingSync stays true, as a balance does not settle it.
        Model.SyncLocalOpen(6.01f, 1);
        Bind();
        var window = Open<RedPaperHwOpen2Window>();

        // The ledger has not booked the report yet, so its balance is behind the money the player was paid.
        Answer("redenvelope_balance", "{\"qqq\":0,\"total\":0}");
        Assert.Equal(("$6.01", 6.01f, 1, true), (window.amountTotalText!.text, Model.AmountTotal, Model.LocalMoneyTime, Model.HasPendingSync));
    }

    /// <summary>
    /// NotBound must fall back to the stored total on opening, with no wait at all; the other two
    /// keep the spinner until the connection closes or the time-out passes.
    /// </summary>
    public enum BalanceEnd { NotBound, ConnectionClosed, SilentServer }

    [Theory]
    [InlineData(BalanceEnd.NotBound)]
    [InlineData(BalanceEnd.ConnectionClosed)]
    [InlineData(BalanceEnd.SilentServer)]
    public void The_balance_window_shows_the_last_known_total_when_the_servers_cannot_come_and_takes_a_later_one(BalanceEnd end)
    {
        UserInfoModel.Instance.data.amountTotal = 8.4f;
        if (end != BalanceEnd.NotBound) Bind();
        var window = Open<RedPaperHwOpen2Window>();
        if (end != BalanceEnd.NotBound)
        {
            // Just before the limit the window must still be waiting, so what follows is the
            // effect of the close or of the last 1.5 seconds.
            Host.StepSeconds(RedPaperHwOpenWindow.AnswerTimeoutSeconds - 1f);
            Assert.True(window.loadingImg!.activeSelf);
            if (end == BalanceEnd.ConnectionClosed)
            {
                Net!.LastSocket!.ServerClose();
                Host.Step();
            }
            else
            {
                Host.StepSeconds(1.5f);
            }
        }

        Assert.False(window.loadingImg!.activeSelf);
        Assert.Equal("$8.40", window.amountTotalText!.text);
        Assert.True(Active(window.amountTotalText));

        // Only here is the connection still open after the fallback, so a late balance can arrive;
        // it replaces the 8.40 in the window and in the model.
        if (end == BalanceEnd.SilentServer)
        {
            Answer("redenvelope_balance", "{\"qqq\":9.1}");
            Assert.Equal(("$9.10", 9.1f), (window.amountTotalText.text, Model.AmountTotal));
        }
    }

    /// <summary>
    /// The pattern must cover the whole text, though spaces around it are tolerated. The ending may
    /// have two or three letters in these cases, while one or six are refused, as are a missing
    /// ending, a space inside, a letter outside ASCII and no text.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("  first.last@mail.example.org  ", true)]
    [InlineData("a_b-c@x.io", true)]
    [InlineData("player@example.c", false)]
    [InlineData("player@example.abcdef", false)]
    [InlineData("player@example", false)]
    [InlineData("pla yer@example.com", false)]
    [InlineData("plåyer@example.com", false)]
    [InlineData("", false)]
    public void The_address_must_be_an_e_mail_address_as_a_whole(string text, bool valid)
    {
        Assert.Equal(valid, RedPaperHwWithdrawWindow.IsEmail(text));
    }

    /// <summary>
    /// The prompt is placed in the input as its actual text, so a press without typing hands it to
    /// this check, which has to refuse it.
    /// </summary>
    [Fact]
    public void The_untouched_prompt_is_no_address()
    {
        Assert.False(RedPaperHwWithdrawWindow.IsEmail(Word.GetWord("RBC_email")));
    }

    /// <summary>
    /// Index 0 goes with the PP button and index 1 with the AM button, and just the selected one
    /// shows. A change of platform puts the prompt back in the input; choosing the current platform
    /// again returns without touching it, so a typed address survives.
    /// </summary>
    [Fact]
    public void Selecting_a_platform_shows_its_button_and_starts_the_address_again_but_selecting_it_twice_changes_nothing()
    {
        var window = Open<RedPaperHwWithdrawWindow>();
        Assert.Equal((0, true, false), (window.typeIndex, window.btnPP!.activeSelf, window.btnAM!.activeSelf));
        Assert.Equal([true, false], window.platformBtnBg.Select(b => b.activeSelf));

        window.input!.SetTextWithoutNotify("me@example.com");
        window.OnClickPlatformBtn(0);
        Assert.Equal("me@example.com", window.input.text);

        window.OnClickPlatformBtn(1);
        Assert.Equal((1, false, true), (window.typeIndex, window.btnPP.activeSelf, window.btnAM.activeSelf));
        Assert.Equal([false, true], window.platformBtnBg.Select(b => b.activeSelf));
        Assert.Equal(Word.GetWord("RBC_email"), window.input.text);
    }

    /// <summary>
    /// Three conditions are met one after the other: a valid address, then a connection, then
    /// sending. Each failing one ends the press with its own tip.
    /// </summary>
    [Fact]
    public void A_withdrawal_is_sent_only_for_an_address_over_a_connection_and_asks_for_the_target_amount()
    {
        var window = Open<RedPaperHwWithdrawWindow>();

        // The two buttons use different words for a bad address, so both are pressed.
        window.OnClickPPBtn();
        Assert.Equal(Word.GetWord("RBC_tips_email1"), TipText());
        window.OnClickAMBtn();
        Assert.Equal(Word.GetWord("RBC_tips_email2"), TipText());

        // The address now passes, spaces included, so the missing connection is what stops this
        // press.
        window.input!.SetTextWithoutNotify(" me@example.com ");
        window.OnClickPPBtn();
        Assert.Equal(Word.GetWord("RBC_tips_fail"), TipText());

        Connect();
        window.OnClickPPBtn();
        // One command in all: the press made without a connection was dropped, not kept for
        // sending once connected.
        var (key, param) = Assert.Single(Sent());
        Assert.Equal("redenvelope_withdraw", key);
        // The requested amount is the target of 50, whatever the balance. The ids common to the
        // commands are left out of the comparison, and the values are cloned because a JSON node
        // can belong to only one parent.
        Assert.Equal("{\"action\":\"withdraw\",\"qqq\":50,\"type\":2,\"account_type\":\"paypal\",\"email\":\" me@example.com \"}",
            JsonEx.ToJson(new JsonObject(param.Where(p => p.Key is not ("gameId" or "userId" or "clientId")).Select(p => KeyValuePair.Create(p.Key, p.Value?.DeepClone())))));
    }

    /// <summary>
    /// Three withdrawals in a row: a refused one, an accepted one without is_end, and an accepted
    /// one with it. Each acceptance must refresh, whether or not is_end is present, and only the
    /// last one ends the feature.
    /// </summary>
    [Fact]
    public void An_accepted_withdrawal_refreshes_the_balance_even_without_is_end_and_a_refused_one_only_says_so()
    {
        UserInfoModel.Instance.data.amountTotal = 50.2f;
        Bind();
        Model.RegisterListener();
        var window = Open<RedPaperHwWithdrawWindow>();
        window.input!.SetTextWithoutNotify("me@example.com");

        window.OnClickAMBtn();
        Answer("redenvelope_withdraw", "{\"status\":false}");
        Assert.Equal(Word.GetWord("RBC_tips_fail1"), TipText());
        Assert.Single(Native.BiLogs, r => r.Id == BIEventId.GAME_REDPAPER_WITHDRAW_FAIL);
        // A refusal is followed by no further command, so the balance is not asked for.
        Assert.Equal(["redenvelope_withdraw"], SentKeys());

        window.OnClickAMBtn();
        Answer("redenvelope_withdraw", "{\"status\":true}");
        Assert.Equal(Word.GetWord("RBC_tips_succ"), TipText());
        // The acceptance adds the withdrawal log and the balance, in that order, after the two
        // withdrawal commands.
        Assert.Equal(["redenvelope_withdraw", "redenvelope_withdraw", "redenvelope_withdraw_log", "redenvelope_balance"], SentKeys());
        Answer("redenvelope_balance", "{\"qqq\":0.2}");
        Assert.Equal(0.2f, Model.AmountTotal);
        Assert.Equal(RedPaperText.Format("RBC_opt_title2", "0.2"), window.amountTotalText!.text);
        Assert.True(window.IsShow);

        window.OnClickAMBtn();
        Answer("redenvelope_withdraw", "{\"status\":true,\"is_end\":true}");
        // A balance that is not finite is dropped and the total stays at 0.2, while the is_end
        // received before it already makes CanShow false.
        Answer("redenvelope_balance", "{\"qqq\":\"Infinity\"}");
        Assert.Equal(0.2f, Model.AmountTotal);
        Assert.False(Model.CanShow());
    }

    [Fact]
    public void List_rows_show_paid_and_pending_records_and_leave_an_unknown_account_without_address()
    {
        // One paid record, one pending and one of an account kind that the rows do not know. A
        // paid row shows its amount, a pending one the word for work in progress, and the unknown
        // kind neither address nor logo.
        Model.data!["requestResult"]!["withdrawRecordList"] = JsonEx.Parse("""
            [ {"account_type":"paypal","email":"a@b.com","date":"2026-12-01","time":"10:00","status":true,"qqq":"50"},
              {"account_type":"amazon","email":"c@d.com","date":"2026-12-02","time":"11:30","status":false,"qqq":"50"},
              {"account_type":"bank","email":"e@f.com","date":"2026-12-03","time":"09:15","status":true,"qqq":"20"} ]
            """);
        var window = Open<RedPaperHwListWindow>();
        Host.Step();
        // The visible cells are keyed by row index; sorting by that key puts them in record order,
        // which the dictionary itself does not promise.
        var rows = window.verticalScrollRect!.visibleItems.OrderBy(p => p.Key).Select(p => p.Value.GetComponent<RedPaperHwListItem>()!).ToArray();

        Assert.Equal(3, window.verticalScrollRect.totalCount);
        Assert.False(window.emptyNode!.activeSelf);
        string Row(RedPaperHwListItem r) => r.dateText!.text + " | " + r.emailText!.text + " | " + r.desText!.text + " | " + (r.ppLogo!.activeSelf ? "pp" : "") + (r.amLogo!.activeSelf ? "am" : "");
        Assert.Equal("2026-12-01 10:00 | PayPal: a@b.com | 50 | pp", Row(rows[0]));
        Assert.Equal("2026-12-02 11:30 | Amazon: c@d.com | " + Word.GetWord("RBC_ing") + " | am", Row(rows[1]));
        Assert.Equal("2026-12-03 09:15 |  | 20 | ", Row(rows[2]));

        // A cell that showed an Amazon record and is reused for the unknown kind keeps nothing of the other record.
        rows[1].ScrollCellIndex(2);
        Assert.Equal("2026-12-03 09:15 |  | 20 | ", Row(rows[1]));

        // Index 7 lies past the three records, so the cell's texts are emptied instead of the
        // lookup failing.
        rows[0].ScrollCellIndex(7);
        Assert.Equal(" |  |  | pp", Row(rows[0]));
    }

    /// <summary>
    /// A null list counts as an empty one: no rows, no exception, and the note becomes visible.
    /// </summary>
    [Fact]
    public void No_records_give_no_rows_and_the_empty_note()
    {
        Model.data!["requestResult"]!["withdrawRecordList"] = null;

        var window = Open<RedPaperHwListWindow>();

        Assert.Equal(0, window.verticalScrollRect!.totalCount);
        Assert.True(window.emptyNode!.activeSelf);
    }

    /// <summary>
    /// At 60 steps a second a message lives for 180 steps. The first would end 60 steps after the
    /// second appears, so the second, still there after 150, has its own time; at 190 it is gone.
    /// </summary>
    [Fact]
    public void A_message_closes_after_three_seconds_and_a_new_one_starts_its_own_time()
    {
        RedPaperText.Tip("RBC_tips_fail");
        Host.Step(120);
        RedPaperText.Tip("RBC_tips_succ");
        Host.Step(150);
        Assert.Equal(Word.GetWord("RBC_tips_succ"), TipText());
        Host.Step(40);
        Assert.Null(TipText());
    }

    [Fact]
    public void The_rules_show_the_target()
    {
        var window = Open<RedPaperHwHelpWindow>();

        Assert.Contains("$50", window.word2!.text);
        Assert.Equal((true, true, false), (window.word1!.gameObject.activeSelf, window.word3!.gameObject.activeSelf, window.word4!.gameObject.activeSelf));
    }

    /// <summary>
    /// Watches two things: the timer of the animation, which restarts every ten seconds even if an
    /// open window keeps the clip from playing, and the visibility, which follows the setting and
    /// the is_end flag.
    /// </summary>
    [Fact]
    public void The_button_plays_its_attention_animation_every_ten_seconds_only_while_no_window_is_open()
    {
        // The total equals the target of 50, which is why receive_obj is on at the start.
        UserInfoModel.Instance.data.amountTotal = 50f;
        var go = Host.Engine.Layouts.Instantiate("Prefabs/hall/redbag_hw/Redbaghw_btn", ViewHelper.Instance.UICanvas!.transform)!;
        Host.Step();
        var button = go.GetComponent<RedPaperHwBtn>()!;
        Assert.True(go.activeSelf);
        Assert.True(button.receive_obj!.activeSelf);

        var window = Open<RedPaperHwHelpWindow>();
        // 700 steps are about 11.7 seconds, so the ten-second point passes once under the open
        // window and must not start the clip.
        Host.Step(700);
        Assert.False(button.ani!.IsPlaying(RedPaperHwBtn.AttentionClip));

        // The window reset the wait at its ten seconds; the rest of the next ten passes with no window open.
        window.Close();
        // About 100 of the 700 steps already belong to the second wait of 600, which leaves
        // roughly 500; the range allows for a few steps either way. The limit of 700 keeps a clip
        // that never plays from hanging the test.
        var frames = 0;
        while (!button.ani.IsPlaying(RedPaperHwBtn.AttentionClip) && frames < 700)
        {
            Host.Step();
            frames++;
        }
        Assert.InRange(frames, 450, 520);

        Model.UpdateConfig(JsonEx.Parse("{\"is_open\":0}"));
        Assert.False(go.activeSelf);
        // Raising the target to 60 puts the total of 50 below it, so the button returns but
        // receive_obj goes off.
        Model.UpdateConfig(JsonEx.Parse("{\"is_open\":1,\"amount_max\":60}"));
        Assert.True(go.activeSelf);
        Assert.False(button.receive_obj.activeSelf);
        // Writing the flag changes only the data; the UpdateConfig after it makes the button look
        // again, and it hides although is_open is 1.
        Model.data!["requestResult"]!["is_end"] = true;
        Model.UpdateConfig(JsonEx.Parse("{\"is_open\":1}"));
        Assert.False(go.activeSelf);
        Model.data!["requestResult"]!["is_end"] = false;
        Model.UpdateConfig(JsonEx.Parse("{\"is_open\":1,\"amount_max\":60}"));

        button.OnClick();
        Assert.True(ViewHelper.Instance.IsWindowOpen(nameof(RedPaperHwOpen2Window)));
        Assert.Equal(["0 0"], Native.BiLogs.Where(r => r.Id == BIEventId.REDBAG_CLICK_BTN)
            .Select(r => JsonEx.GetString(JsonEx.Parse(r.Json!), "position") + " " + JsonEx.GetString(JsonEx.Parse(r.Json!), "state")));
    }

    /// <summary>
    /// A node missing from a layout shows up as a logged warning, not as an exception, so the log
    /// is what this test reads.
    /// </summary>
    [Theory]
    [InlineData(typeof(RedPaperHwOpenWindow))]
    [InlineData(typeof(RedPaperHwOpen2Window))]
    [InlineData(typeof(RedPaperHwWithdrawWindow))]
    [InlineData(typeof(RedPaperHwListWindow))]
    [InlineData(typeof(RedPaperHwTipWindow))]
    [InlineData(typeof(RedPaperHwHelpWindow))]
    public void Every_window_builds_from_its_layout_with_all_its_nodes_bound(Type windowType)
    {
        // Capturing starts before the window is built, since the binding of its nodes happens
        // during that call.
        using var log = Log.Capture();

        var window = ViewFactory.Instance.PopupWindow(windowType);
        Host.Step(60);

        Assert.NotNull(window);
        Assert.True(window!.IsShow);
        // Two messages are allowed by their text, because the headless host has no native platform
        // to send logs to; other entries from warning level up fail the test.
        var problems = log.Entries.Where(e => e.Level >= LogLevel.Warning && !e.Message.Contains("sendBiLog", StringComparison.Ordinal)
                                              && !e.Message.Contains("no native platform", StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Empty(problems);
    }
}
