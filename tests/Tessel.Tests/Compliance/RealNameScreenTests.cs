/*
 * Drives the real-name screen through the headless app, from typed input to the text shown, the
 * stored record and the state of the confirm button. RealNameApp supplies queued server times and
 * service answers, and Ready steps past the half second after which the screen knows the current
 * time. Submit then fills the fields and taps confirm. Tests that need an earlier history write a
 * record into a MemoryPreferenceStore, and reopening the app on the same store shows what
 * persists. The last test uses a real worker thread to observe the screen while a request is
 * pending.
 */
using Tessel.Compliance;
using Tessel.Engine;

namespace Tessel.Tests.Compliance;

public class RealNameScreenTests
{
    /// <summary>
    /// Mid-morning, so the records written one or two hours earlier still fall on the same day.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 1, 10, 0, 0, DateTimeKind.Local);
    private const string Left2 = "\n（今日剩余2次认证次数）";

    /// <summary>
    /// Rows without a request fail the local checks: number form, name form, then age, where a
    /// birth date of 2010-01-01 gives 16 on the test's day. A null answer means the request itself
    /// failed, so it is sent but costs no try. A non-zero error code, a false match and an answer
    /// without a result each cost one.
    /// </summary>
    public static TheoryData<string, string, NameCodeResult?, string, int, bool> Failures => new()
    {
        // name, number, service answer, text, tries counted, request sent
        { "张三", "11010119900307123X", null, "身份证有误，请输入正确身份证", 0, false },
        { "张三", "1101011990030712", null, "身份证有误，请输入正确身份证", 0, false },
        { "Zhang San", RealNameApp.Adult, null, "姓名有误，请输入正确姓名", 0, false },
        { "", RealNameApp.Adult, null, "姓名有误，请输入正确姓名", 0, false },
        { "张三", "110101201001011237", null, "暂时谢绝未成年人进入", 0, false },
        { "张三", RealNameApp.Adult, null, "认证请求失败，请检查网络后重试或稍后再试", 0, true },
        { "张三", RealNameApp.Adult, RealNameApp.ErrorCode(206501), "无法查询到该姓名与身份证号" + Left2, 1, true },
        { "张三", RealNameApp.Adult, RealNameApp.Match(false), "姓名与身份证号不匹配" + Left2, 1, true },
        { "张三", RealNameApp.Adult, new NameCodeResult(), "姓名与身份证号不匹配" + Left2, 1, true },
        // white space round the inputs is trimmed before the checks
        { " 张三 ", " " + RealNameApp.Adult + " ", null, "认证请求失败，请检查网络后重试或稍后再试", 0, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_shows_its_text_and_only_service_answers_count_a_try(string name, string number, NameCodeResult? answer, string text, int tries, bool sent)
    {
        using var t = new RealNameApp(Day).Ready();
        // For rows refused locally this answer simply stays in the queue.
        t.answers.Enqueue(answer);
        t.Submit(name, number);
        Assert.Equal(text, t.tips);
        Assert.Equal(sent ? 1 : 0, t.requests.Count);
        Assert.Equal(tries, t.screen.tryTimes);
        // With no try counted, no record is written at all.
        Assert.Equal(tries == 0 ? null : RealNameApp.Record(Day, tries, false), t.record);
        // Either usable again at once, or locked behind the first countdown.
        Assert.Equal(tries == 0, t.confirm.interactable && t.confirm.gameObject.activeSelf);
        Assert.Equal(tries == 1, t.countdown.isCounting);
        Assert.True(t.screen.gameObject.activeSelf);
    }

    [Fact]
    public void A_request_carries_the_trimmed_name_and_number()
    {
        using var t = new RealNameApp(Day).Ready();
        t.Submit(" 阿依古丽·买买提 ", "11010119000101009x ");
        // The lower-case x goes out as typed; only the surrounding spaces are removed.
        Assert.Equal(("11010119000101009x", "阿依古丽·买买提"), Assert.Single(t.requests));
    }

    [Fact]
    public void The_countdown_runs_60_to_1_after_the_first_failure_and_120_after_the_second()
    {
        using var t = new RealNameApp(Day).Ready();
        t.answers.Enqueue(RealNameApp.Match(false));
        t.Submit("张三", RealNameApp.Adult);
        Assert.False(t.confirm.gameObject.activeSelf);
        var shown = new List<string> { t.counterText };
        while (t.countdown.gameObject.activeSelf)
        {
            t.app.Frame();
            // The second activeSelf check keeps text left over after the widget hides out of the
            // list.
            if (t.counterText != shown[^1] && t.countdown.gameObject.activeSelf) shown.Add(t.counterText);
            Assert.True(shown.Count <= 61, "the countdown does not end");
        }
        // The last text is 1; the widget is hidden before a 0 would appear.
        Assert.Equal(Enumerable.Range(1, 60).Reverse().Select(n => n + " 秒后可认证"), shown);
        Assert.True(t.confirm.gameObject.activeSelf);
        Assert.True(t.confirm.interactable);

        t.answers.Enqueue(RealNameApp.Match(false));
        t.app.Step(0.3);
        // The fields still hold the first name and number, so tapping confirm repeats the same
        // request.
        t.Confirm();
        Assert.Equal("姓名与身份证号不匹配\n（今日剩余1次认证次数）", t.tips);
        Assert.Equal("120 秒后可认证", t.counterText);
        // Confirm has already stepped 0.3 s, so this reaches about 119.3 of the 120 seconds and
        // the next step about 120.1.
        t.app.Step(119.0);
        Assert.True(t.countdown.gameObject.activeSelf);
        t.app.Step(0.8);
        Assert.False(t.countdown.gameObject.activeSelf);
        Assert.True(t.confirm.interactable);
    }

    [Fact]
    public void The_third_failure_of_a_day_adds_the_exhausted_text_disables_confirm_and_starts_no_countdown()
    {
        var store = new MemoryPreferenceStore();
        // Two tries used at 8:00 on the same day leave exactly one.
        store.SetString(RealNameVerifiedScript.NameCodeVerifiedTryTimes, RealNameApp.Record(Day.AddHours(-2), 2, false));
        using var t = new RealNameApp(Day, store).Ready();
        Assert.True(t.confirm.interactable);
        // A code other than 206501 gives the same "not found" text.
        t.answers.Enqueue(RealNameApp.ErrorCode(1));
        t.Submit("张三", RealNameApp.Adult);
        Assert.Equal("无法查询到该姓名与身份证号\n（今日剩余0次认证次数）\n今日 3 次实名认证次数已使用完，请明日再试", t.tips);
        Assert.False(t.confirm.interactable);
        Assert.True(t.confirm.gameObject.activeSelf);
        Assert.False(t.countdown.gameObject.activeSelf);
        // The record keeps its 8:00 timestamp; only the number of tries changes.
        Assert.Equal(RealNameApp.Record(Day.AddHours(-2), 3, false), t.record);

        // Confirm does nothing more today.
        t.Confirm();
        Assert.Single(t.requests);
    }

    [Fact]
    public void A_day_used_up_is_shown_at_start_and_yesterday_s_record_starts_afresh()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(RealNameVerifiedScript.NameCodeVerifiedTryTimes, RealNameApp.Record(Day.AddHours(-1), 3, false));
        using (var today = new RealNameApp(Day, store).Ready())
        {
            Assert.Equal("今日 3 次实名认证次数已使用完，请明日再试", today.tips);
            Assert.False(today.confirm.interactable);
        }
        // This is 23:00 on the day before, just 11 hours back, so the calendar date decides and
        // not 24 elapsed hours.
        store.SetString(RealNameVerifiedScript.NameCodeVerifiedTryTimes, RealNameApp.Record(Day.AddDays(-1).AddHours(13), 3, false));
        using var next = new RealNameApp(Day, store).Ready();
        Assert.Equal("", next.tips);
        Assert.Equal(0, next.screen.tryTimes);
        Assert.True(next.confirm.interactable);
        next.answers.Enqueue(RealNameApp.Match(false));
        next.Submit("张三", RealNameApp.Adult);
        Assert.Equal("姓名与身份证号不匹配" + Left2, next.tips);
        // The new day's first failure replaces the old record, timestamp included.
        Assert.Equal(RealNameApp.Record(Day, 1, false), next.record);
    }

    [Fact]
    public void The_day_comes_from_the_time_server_not_the_device_clock()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(RealNameVerifiedScript.NameCodeVerifiedTryTimes, RealNameApp.Record(Day, 3, false));
        // The device clock says a later day; the server says the record's day.
        using var t = new RealNameApp(Day.AddHours(3), store, beforeStart: a => a.host.clock.UtcNow = Day.AddDays(2).ToUniversalTime()).Ready();
        Assert.False(t.confirm.interactable);
        Assert.Equal(1, t.timeReads);
    }

    [Fact]
    public void Offline_the_screen_says_so_and_the_day_is_the_device_s()
    {
        // The server's answer is set five days off, so using it by mistake would show up in the
        // date check.
        using var t = new RealNameApp(Day.AddDays(-5), reachable: false);
        t.app.Frame();
        Assert.Equal("实名认证需要打开网络", t.tips);
        t.Ready();
        Assert.Equal(0, t.timeReads);
        Assert.Equal(WallClock.Now.Date, t.screen.dateTimeNow.Date);
        Assert.True(t.confirm.interactable);
    }

    [Fact]
    public void Offline_with_the_day_used_up_the_exhausted_text_follows_the_network_text()
    {
        var store = new MemoryPreferenceStore();
        using var probe = new RealNameApp(Day, store, reachable: false);
        // Offline the screen goes by the device's day, so the record must carry that day and not
        // the server's. It is written after the app opens but before Ready lets the screen learn
        // the time, and it still counts.
        store.SetString(RealNameVerifiedScript.NameCodeVerifiedTryTimes, RealNameApp.Record(WallClock.Now, 3, false));
        probe.Ready();
        Assert.Equal("实名认证需要打开网络\n今日 3 次实名认证次数已使用完，请明日再试", probe.tips);
    }

    [Fact]
    public void Confirm_is_refused_until_now_is_known()
    {
        using var t = new RealNameApp(new DateTime(2024, 5, 27, 9, 0, 0, DateTimeKind.Local));
        // Stays short of the half second, so the time is still unknown.
        t.app.Step(0.2);
        Assert.False(t.screen.nowKnown);
        Assert.False(t.confirm.interactable);
        t.Fill(RealNameApp.AdultName, "110101200606011235");
        // A direct call bypasses the disabled button, which shows that the handler itself refuses.
        t.screen.confirmClick(); // even when called directly
        t.app.Frame();
        Assert.Equal("", t.tips);
        Assert.Empty(t.requests);

        t.app.Step(0.5);
        Assert.True(t.screen.nowKnown);
        t.Confirm();
        Assert.Single(t.requests); // an adult by five days, not refused as a minor
    }

    /// <summary>
    /// Age is whole days divided by 365, and 18 needs 18 * 365 = 6570 days. At 23:30 on 26 May the
    /// span is almost 6570 days but truncates to 6569, giving 17; an hour later it is 6570, giving
    /// 18. The five leap days since 2006 put that moment five days ahead of the birthday.
    /// </summary>
    [Theory]
    [InlineData(2024, 5, 26, 23, false)]  // 6569 days
    [InlineData(2024, 5, 27, 0, true)]    // 6570 days: five days before the 18th birthday
    [InlineData(2024, 6, 1, 0, true)]
    public void A_player_born_on_1_June_2006_counts_as_18_from_27_May_2024(int y, int m, int d, int h, bool adult)
    {
        using var t = new RealNameApp(new DateTime(y, m, d, h, 30, 0, DateTimeKind.Local)).Ready();
        Assert.Equal(adult, t.screen.isAdult("110101200606011235"));
        t.Submit(RealNameApp.AdultName, "110101200606011235");
        Assert.Equal(adult ? 1 : 0, t.requests.Count);
        if (!adult) Assert.Equal("暂时谢绝未成年人进入", t.tips);
    }

    [Theory]
    [InlineData("110101000101001", 1900, 1, 1)]        // old form: always the 20th century
    [InlineData("110101200606011235", 2006, 6, 1)]
    public void Age_counts_365_day_years_from_the_birth_date(string number, int y, int m, int d)
    {
        using var t = new RealNameApp(Day).Ready();
        var days = (int)(t.screen.dateTimeNow - new DateTime(y, m, d)).TotalDays;
        Assert.Equal(days / 365, t.screen.GetAgeByIdCard(number));
        Assert.Equal(0, t.screen.GetAgeByIdCard(" "));
        // The form check accepts this number because it reads 00 as the leap year 2000, whereas
        // the age is taken from 1900, so the date cannot be built and the age is 0.
        Assert.Equal(0, t.screen.GetAgeByIdCard("110101000229123")); // 29 February 1900 does not exist
    }

    [Fact]
    public void When_the_date_changes_before_the_re_read_the_button_comes_back_instead_of_an_endless_countdown()
    {
        using var t = new RealNameApp(Day.Date.AddHours(23).AddMinutes(59)).Ready();
        // Ready has consumed the 23:59 answer, so this 00:01 of the next day is what the screen
        // gets when it reads the time again after the failure.
        t.times.Enqueue(Day.Date.AddDays(1).AddMinutes(1));
        t.answers.Enqueue(RealNameApp.Match(false));
        t.Submit("张三", RealNameApp.Adult);
        // The failure was recorded for a day that is now over, so the tries read back as 0 and
        // there is no countdown length to use.
        Assert.Equal(0, t.screen.tryTimes);
        Assert.False(t.countdown.gameObject.activeSelf);
        Assert.True(t.confirm.gameObject.activeSelf);
        Assert.True(t.confirm.interactable);
    }

    [Fact]
    public void A_match_is_stored_exactly_hides_the_screen_and_is_not_asked_again()
    {
        var store = new MemoryPreferenceStore();
        using (var t = new RealNameApp(Day, store).Ready())
        {
            t.answers.Enqueue(RealNameApp.Match(true));
            t.Submit("张三", RealNameApp.Adult);
            Assert.Equal("实名匹配成功", Toast.instance!.messageTransform!.gameObject.GetComponent<Text>()!.text);
            // A match costs no try: the record holds 0 tries with the verified flag set.
            Assert.Equal(RealNameApp.Record(Day, 0, true), t.record);
            Assert.False(t.screen.gameObject.activeSelf);
            Assert.True(t.screen.isSussVerifed());
        }
        // A fresh app on the same store has only the record to go by, and that alone keeps the
        // screen hidden.
        using var again = new RealNameApp(Day, store).Ready();
        Assert.False(again.screen.gameObject.activeSelf);
    }

    [Fact]
    public void An_unreadable_record_is_treated_as_none()
    {
        var store = new MemoryPreferenceStore();
        // Both the word in place of a number and the missing closing brace make this impossible to
        // parse as a record.
        store.SetString(RealNameVerifiedScript.NameCodeVerifiedTryTimes, "{\"timestamp\":\"soon\"");
        using var t = new RealNameApp(Day, store).Ready();
        Assert.True(t.screen.gameObject.activeSelf);
        Assert.True(t.confirm.interactable);
        t.answers.Enqueue(RealNameApp.Match(false));
        t.Submit("张三", RealNameApp.Adult);
        Assert.Equal(RealNameApp.Record(Day, 1, false), t.record);
    }

    [Fact]
    public void Typed_Chinese_reaches_the_fields_and_the_back_key_does_not_leave_the_screen()
    {
        using var t = new RealNameApp(Day).Ready();
        // The tap gives the field focus, which decides where typed characters go; the frame after
        // typing lets them arrive before focus moves on.
        t.app.Tap(t.screen.nameInput!.gameObject);
        foreach (var c in "阿依古丽·买买提") t.app.host.runtime.input.CharTyped(c);
        t.app.Frame();
        t.app.Tap(t.screen.codeInput!.gameObject);
        foreach (var c in "11010119000101009X") t.app.host.runtime.input.CharTyped(c);
        t.app.Frame();
        Assert.Equal("阿依古丽·买买提", t.screen.nameInput.text);
        Assert.Equal("11010119000101009X", t.screen.codeInput.text);

        t.app.host.PressKey(KeyCode.Escape);
        t.app.Step(0.5);
        Assert.True(t.screen.gameObject.activeSelf);
        // The screen must also remain on top of the UI stack, not merely stay visible.
        Assert.Equal(RealNameVerifiedScene.ScreenName, t.app.ui.Peek());
    }

    [Fact]
    public void The_exit_button_quits_the_app()
    {
        using var t = new RealNameApp(Day).Ready();
        t.app.Tap(t.screen.exitBtn!.gameObject);
        Assert.True(t.app.host.runtime.quitRequested);
    }

    [Fact]
    public void While_the_service_is_asked_frames_go_on_and_every_input_of_the_screen_is_refused()
    {
        // release holds the service call open and started reports that it has begun. Both are
        // declared before the app and so are disposed after it.
        using var release = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        var calls = 0;
        using var t = new RealNameApp(Day, inlineWorker: false, verifier: (_, _) =>
        {
            // The verifier runs on a worker thread, hence the interlocked count.
            Interlocked.Increment(ref calls);
            started.Set();
            // The limit keeps the worker from blocking forever if an assertion fails before
            // release is set.
            release.Wait(TimeSpan.FromSeconds(60));
            return RealNameApp.Match(true);
        });
        // The time is also read on the worker here, so a fixed number of stepped seconds would not
        // be enough; frames run until it arrives or 30 real seconds pass.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!t.screen.nowKnown && DateTime.UtcNow < deadline) t.app.Frame();
        Assert.True(t.screen.nowKnown);
        t.app.Step(0.3);
        t.Submit("张三", RealNameApp.Adult);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal("认证中...,请耐心等待", t.tips);

        var frameBefore = t.app.host.runtime.frameCount;
        t.app.Step(1.0);
        Assert.True(t.app.host.runtime.frameCount > frameBefore);
        Assert.True(t.screen.busy);
        Assert.False(t.screen.exitBtn!.interactable);
        t.app.Tap(t.screen.nameInput!.gameObject);
        t.app.host.runtime.input.CharTyped('李');
        t.app.Frame();
        // The typed character was dropped, so the name stays as submitted.
        Assert.Equal("张三", t.screen.nameInput.text);
        t.app.Tap(t.screen.exitBtn!.gameObject);
        t.app.Step(0.3);
        // Called directly to get past the disabled button; the count of 1 below shows that a
        // pending request blocks a second one.
        t.screen.confirmClick();
        Assert.False(t.app.host.runtime.quitRequested);
        Assert.Equal(1, calls);

        release.Set();
        // The worker's answer is picked up by a later frame, so frames must keep running until the
        // match hides the screen.
        deadline = DateTime.UtcNow.AddSeconds(30);
        while (t.screen.gameObject.activeSelf && DateTime.UtcNow < deadline) t.app.Frame();
        Assert.False(t.screen.busy);
        Assert.True(t.screen.exitBtn.interactable);
        Assert.False(t.screen.gameObject.activeSelf);
    }
}
