/*
 * Tests the WeChat bridge through a simulated plug-in whose answers are queued in WeixinAnswers or
 * sent without a request. Bridge() hooks the events into _events and steps one frame so that the
 * bridge registers; a request is then made, and its answer arrives when the next frame is stepped.
 * Sign-in and payment results count only while a request is waiting for them, whereas share
 * results are always taken. Several tests also watch the loading overlay, which an accepted result
 * closes and an ignored one leaves open.
 */
using Engine;
using Host.Tests.Lua;
using Host.Tests.UI;
using Platform.Java;
using Platform.Plugins.Weixin;

namespace Host.Tests.Bridges;

/// <summary>The WeChat bridge on the simulated plug-in, whose answers the tests choose.</summary>
public sealed class WeiXinTests : IDisposable
{
    /// <summary>
    /// Its prepayid and sign are searched for in the log by the test on private texts, so the
    /// values must stay the same in both places.
    /// </summary>
    private const string Order = """{"appid":"wx-sim","partnerid":"p-1","prepayid":"wx-prepay-8842","noncestr":"n0nce","sign":"S1GN"}""";

    private readonly UIFixture _ui = new();
    private readonly List<string> _events = [];

    public WeiXinTests()
    {
        // Many asserts look for plain log lines, so the filter is set before a bridge exists. The
        // checks that a text is absent from the log also mean little if plain lines were dropped.
        Log.FilterLogType = LogType.Log;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The step at the end matters: the bridge registers with the plug-in on its first frame, and
    /// before that IsInstalled is false. A test that replaces the Java class must do so before
    /// calling this.
    /// </summary>
    private WeiXinSdkManager Bridge()
    {
        var bridge = WeiXinSdkManager.Instance;
        bridge.OnShareSuccEvent += () => _events.Add("share ok");
        bridge.OnShareFailedEvent += () => _events.Add("share failed");
        bridge.OnAuthorizeSuccEvent += m => _events.Add($"signed in {m.nick} {m.openid}");
        bridge.OnAuthorFailedEvent += code => _events.Add($"sign-in failed {code}");
        bridge.OnCreateOrderResultEvent += text => _events.Add("order " + text);
        bridge.OnPaymentResultEvent += paid => _events.Add($"paid {paid}");
        _ui.Step();
        return bridge;
    }

    /// <summary>
    /// Looks through inactive overlays too and then asks whether one is switched on, so it is false
    /// both when none was made and when one is hidden.
    /// </summary>
    private static bool OverlayShown => UIFixture.Manager.LoadingLayer.SceneObject.GetComponentsInChildren<UILoading>(includeInactive: true)
        .Any(o => o.SceneObject.ActiveSelf);

    [Fact]
    public void The_bridge_answers_to_ShareManager_and_registers_with_the_plug_in_on_its_first_frame()
    {
        // Takes the instance directly, because Bridge() would already have stepped the first frame
        // and hidden the state before registration.
        var bridge = WeiXinSdkManager.Instance;
        Assert.Equal("ShareManager", bridge.SceneObject.Name);
        Assert.False(bridge.IsInstalled());
        Assert.DoesNotContain(_ui.Logs.Entries, e => e.Text.StartsWith("WeiXin Install State", StringComparison.Ordinal));
        _ui.Step();
        Assert.True(_ui.Logs.Contains("register : True"));
        Assert.True(bridge.IsInstalled());
        Assert.True(_ui.Logs.Contains("WeiXin Install State : True"));
        // The answer changes after registration, so IsInstalled has to ask the plug-in again and
        // not keep its first reply. GetUserInfo then reports false to the caller.
        WeixinAnswers.Installed = false;
        Assert.False(bridge.IsInstalled());
        Assert.False(bridge.GetUserInfo());
    }

    /// <summary>
    /// The code is compared as text: " 0" would pass as zero if it were parsed as a number, yet it
    /// must fail. Null and empty codes are failures too, not errors.
    /// </summary>
    [Theory]
    [InlineData("0", "share ok")]
    [InlineData(" 0", "share failed")]
    [InlineData("", "share failed")]
    [InlineData(null, "share failed")]
    [InlineData("-2", "share failed")]
    public void Only_a_share_code_of_exactly_0_is_a_success_and_every_share_result_ends_the_overlay(string? code, string expected)
    {
        Bridge();
        UILoading.Start();
        // No share was requested here and the result still counts, unlike sign-in and payment
        // results.
        WeixinAnswers.SendUnsolicited("OnShareResult", code);
        _ui.Step();
        Assert.Equal([expected], _events);
        Assert.False(OverlayShown);
        Assert.True(_ui.Logs.Contains("OnShareResult : " + code));
    }

    /// <summary>
    /// Duplicate gives two successes because shares keep no record of a waiting request. Sign-in
    /// and payment turn the same outcome into one event.
    /// </summary>
    [Theory]
    [InlineData(WeixinOutcome.Success, "share ok")]
    [InlineData(WeixinOutcome.Cancel, "share failed")]
    [InlineData(WeixinOutcome.Error, "share failed")]
    [InlineData(WeixinOutcome.Duplicate, "share ok,share ok")]
    public void Shares_are_answered_by_the_plug_in_in_a_later_frame(WeixinOutcome outcome, string expected)
    {
        var bridge = Bridge();
        WeixinAnswers.Enqueue(WeixinRequest.Share, outcome);
        bridge.ShareMedia("t", "d", "http://127.0.0.1/x", "", ShareType.News, WXScene.WXSceneTimeline);
        // Nothing may be raised inside the call itself; the answer comes with the next step.
        Assert.Empty(_events);
        _ui.Step();
        Assert.Equal(expected.Split(','), _events);
        Assert.True(_ui.Logs.Contains("######Begin ShareMedia"));
    }

    /// <summary>
    /// An unknown type is not thrown back at the caller. It comes as an ordinary failed share one
    /// step later, with the reason in the log.
    /// </summary>
    [Fact]
    public void An_unknown_share_type_fails_with_a_clear_line()
    {
        var bridge = Bridge();
        bridge.ShareMedia("t", "d", "u", "m", 9, 0);
        _ui.Step();
        Assert.Equal(["share failed"], _events);
        Assert.Contains("WeixinPlugin: cannot share content of type 9 to scene 0.", _ui.Logs.Errors);
    }

    /// <summary>
    /// The first column is either the name of a WeixinOutcome or the raw text of an answer. A code
    /// that is missing, or is the string "0" instead of the number, ends as -1, while a numeric
    /// code other than 0 is passed on, as -4 shows.
    /// </summary>
    public static TheoryData<string, string[]> SignIns => new()
    {
        { "Success", ["signed in 小海豹 o-sim-7f3a9c"] },
        { "Cancel", ["sign-in failed -2"] },
        { "Error", ["sign-in failed -4"] },
        { "Duplicate", ["signed in 小海豹 o-sim-7f3a9c"] },
        { "Malformed", ["sign-in failed -1"] },
        { "{}", ["sign-in failed -1"] },
        { """{"openid":"o-1","nick":"no code"}""", ["sign-in failed -1"] },
        { """{"code":"0"}""", ["sign-in failed -1"] },
        { "[1]", ["sign-in failed -1"] },
        { "", ["sign-in failed -1"] },
        { """{"code":-4}""", ["sign-in failed -4"] },
        { """{"code":0,"openid":"o-2","nick":"阿明"}""", ["signed in 阿明 o-2"] },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void One_sign_in_request_accepts_one_result_and_only_a_code_of_0_signs_in(string answer, string[] expected)
    {
        var bridge = Bridge();
        UILoading.Start();
        // Names of outcomes are queued as such and other answers as raw text. Enum.TryParse also
        // accepts bare numbers, so a row holding just "0" would be taken for an outcome and not
        // for text.
        if (Enum.TryParse<WeixinOutcome>(answer, out var outcome)) WeixinAnswers.Enqueue(WeixinRequest.SignIn, outcome);
        else WeixinAnswers.EnqueueText(WeixinRequest.SignIn, answer);
        Assert.True(bridge.GetUserInfo());
        _ui.Step();
        Assert.Equal(expected, _events);
        Assert.False(OverlayShown);
        Assert.True(_ui.Logs.Contains("####Begin Authorize"));
        if (answer is "Malformed" or "" or "[1]") Assert.Contains(_ui.Logs.Errors, e => e.StartsWith("OnAuthorizeResult: the sign-in result", StringComparison.Ordinal));
    }

    /// <summary>
    /// The result is well formed and has code 0, so the missing request is the sole reason to
    /// ignore it. The overlay stays because it may belong to something else that is still running.
    /// </summary>
    [Fact]
    public void A_sign_in_result_that_no_request_waits_for_changes_nothing()
    {
        Bridge();
        UILoading.Start();
        WeixinAnswers.SendUnsolicited("OnAuthorizeResult", """{"code":0,"openid":"o-intruder","nick":"x"}""");
        _ui.Step();
        Assert.Empty(_events);
        Assert.True(OverlayShown);
    }

    [Fact]
    public void A_sign_in_request_that_fails_leaves_no_flag_for_a_stray_result()
    {
        // Registered before Bridge() so that the bridge picks up this class. Getting the instance
        // and registering work, and only the sign-in call throws.
        JavaVM.Register(new JavaClassDefinition(WeiXinSdkManager.WeiXinJavaClass)
            .StaticMethod("getInstance", JavaType.Object, [], _ => new JavaInstance(WeiXinSdkManager.WeiXinJavaClass))
            .Method("register", JavaType.Boolean, [], (_, _) => true)
            .Method("getUserInfo", JavaType.Boolean, [], (_, _) => throw new JavaException("java.lang.IllegalStateException", "WXAPI not ready")));
        var bridge = Bridge();
        Assert.Throws<JavaException>(() => bridge.GetUserInfo());
        // If the failed call left its request marked as waiting, this late result with code 0
        // would sign someone in.
        WeixinAnswers.SendUnsolicited("OnAuthorizeResult", """{"code":0,"openid":"o-late"}""");
        _ui.Step();
        Assert.Empty(_events);
    }

    /// <summary>
    /// The first result uses up the waiting payment, so the second one from Duplicate finds none
    /// and raises nothing.
    /// </summary>
    [Theory]
    [InlineData(WeixinOutcome.Success, "paid True")]
    [InlineData(WeixinOutcome.Cancel, "paid False")]
    [InlineData(WeixinOutcome.Error, "paid False")]
    [InlineData(WeixinOutcome.Duplicate, "paid True")]
    public void A_payment_result_counts_once_for_the_payment_that_asked_for_it(WeixinOutcome outcome, string expected)
    {
        var bridge = Bridge();
        UILoading.Start();
        WeixinAnswers.Enqueue(WeixinRequest.Pay, outcome);
        bridge.Pay(Order);
        _ui.Step();
        Assert.Equal([expected], _events);
        Assert.False(OverlayShown);
    }

    /// <summary>
    /// The code is the "0" of a real success, so accepting it would report a payment that nobody
    /// started.
    /// </summary>
    [Fact]
    public void A_payment_success_that_no_payment_asked_for_is_not_a_success()
    {
        Bridge();
        UILoading.Start();
        WeixinAnswers.SendUnsolicited("OnPaymentResult", "0");
        _ui.Step();
        Assert.Empty(_events);
        Assert.True(OverlayShown);
        Assert.True(_ui.Logs.Contains("OnPaymentResult: no payment is waiting; the result is ignored."));
    }

    /// <summary>
    /// The order text breaks off in the middle of the JSON. Both events must come, and in this
    /// order: the order result with the reason first, then the failed payment, so a listener to
    /// either one gets an answer.
    /// </summary>
    [Fact]
    public void A_bad_order_is_answered_by_an_order_result_and_a_failed_payment()
    {
        var bridge = Bridge();
        bridge.Pay("{\"appid\":");
        _ui.Step();
        Assert.Equal(2, _events.Count);
        Assert.StartsWith("order {\"err_code\":\"ORDER_INVALID\"", _events[0]);
        Assert.Equal("paid False", _events[1]);
    }

    [Fact]
    public void Sign_in_order_and_payment_texts_never_reach_the_log_and_the_mini_program_keeps_the_overlay()
    {
        // Good and malformed sign-ins, a payment and an order result are all run before the log is
        // read, so that private texts pass through the failing paths as well as the working ones.
        var bridge = Bridge();
        bridge.GetUserInfo();
        WeixinAnswers.Enqueue(WeixinRequest.SignIn, WeixinOutcome.Malformed);
        bridge.GetUserInfo();
        bridge.Pay(Order);
        WeixinAnswers.SendUnsolicited("OnCreateOrderResult", """{"err_code":"SUCCESS","err_code_des":"order wx-prepay-8842"}""");
        _ui.Step();
        bridge.GetUserInfo();
        _ui.Step();
        UILoading.Start();
        bridge.LaunchMiniApp("gh_sim", "pages/index", "from-app", 0);
        _ui.Step();
        // The return from the mini program is logged but does not close the overlay, unlike share,
        // sign-in and payment results.
        Assert.True(OverlayShown);
        Assert.True(_ui.Logs.Contains("OnLaunchApp: {\"extMsg\":\"from-app\"}"));
        Assert.True(_ui.Logs.Contains("#tb#****微信SDK---->打开微信小程序"));

        // Shows that the private texts did reach the bridge; without it, their absence from the
        // log would prove nothing.
        Assert.Contains("signed in 小海豹 o-sim-7f3a9c", _events);
        // Stack traces are searched along with the messages, since a text could also get out
        // through an exception.
        var logged = string.Join("\n", _ui.Logs.Entries.Select(e => e.Text + e.Stack));
        // "openid" is a field name and not a value: finding it would mean that a raw sign-in
        // answer was logged whole.
        foreach (var secret in new[] { "o-sim-7f3a9c", "u-sim-2b81de", "小海豹", "wx-prepay-8842", "S1GN", "openid" })
            Assert.DoesNotContain(secret, logged);
    }

    [Fact]
    public void Without_the_plug_in_object_the_operations_fail_clearly_and_IsInstalled_is_false()
    {
        // The class is known but has no getInstance, so the bridge starts without a plug-in object
        // and logs an error instead of failing to start.
        JavaVM.Register(new JavaClassDefinition(WeiXinSdkManager.WeiXinJavaClass));
        var bridge = Bridge();
        Assert.Contains(_ui.Logs.Errors, e => e.Contains("getInstance", StringComparison.Ordinal));
        // Asking whether WeChat is there gets a plain false, while operations that need the
        // plug-in throw to the caller.
        Assert.False(bridge.IsInstalled());
        var e = Assert.Throws<InvalidOperationException>(() => bridge.ShareMedia("t", "d", "u", "m", 0, 0));
        Assert.Contains("WeChat plug-in object is not there", e.Message);
        Assert.Throws<InvalidOperationException>(() => bridge.GetUserInfo());
        // The GetUserInfo above threw, so no request is waiting and this success must be ignored.
        WeixinAnswers.SendUnsolicited("OnAuthorizeResult", """{"code":0}""");
        _ui.Step();
        Assert.Empty(_events);
    }

    [Fact]
    public void Scripts_sign_in_share_and_pay_through_the_exported_bridge()
    {
        // The script queues a cancel for its first share and nothing for the rest, which the
        // plug-in then answers with success. Enum arguments are given once as enum members and
        // once as plain numbers, so both forms have to convert.
        _ui.Lua.AddModule("WeChat", """
            local WeChat = { heard = {} }
            local function heard(s) WeChat.heard[#WeChat.heard + 1] = s end
            function WeChat.start()
                local wx = CS.WeiXinSdkManager.Instance
                wx:add_OnAuthorizeSuccEvent(function(m) wx.AuthorizeInfo = m; heard("nick " .. m.nick) end)
                wx:add_OnAuthorFailedEvent(function(code) heard("failed " .. code) end)
                wx:add_OnShareSuccEvent(function() heard("shared") end)
                wx:add_OnShareFailedEvent(function() heard("not shared") end)
                wx:add_OnPaymentResultEvent(function(ok) heard("paid " .. tostring(ok)) end)
                wx:add_OnCreateOrderResultEvent(function(text) heard("order") end)
            end
            function WeChat.act()
                local wx = CS.WeiXinSdkManager.Instance
                CS.Platform.Plugins.Weixin.WeixinAnswers.Enqueue(CS.Platform.Plugins.Weixin.WeixinRequest.Share, CS.Platform.Plugins.Weixin.WeixinOutcome.Cancel)
                wx:ShareMedia("title", "des", "url", "media", CS.ShareType.Image, CS.WXScene.WXSceneSession)
                wx:ShareMedia("title", "des", "url", "media", 0, 1)
                wx:GetUserInfo()
                wx:Pay('{"prepayid":"p-lua"}')
                wx:LaunchMiniApp("gh", "p", "x", 2)
                return wx:IsInstalled()
            end
            return WeChat
            """);
        LuaHostFixture.Eval("require('WeChat').start()");
        // Registration happens on this first frame, and act() relies on it for IsInstalled to
        // return true.
        _ui.Step();
        Assert.Equal(true, LuaHostFixture.Eval("return require('WeChat').act()"));
        _ui.Step(2);
        // The answers come in the order of the requests. The mini program adds no entry, and
        // "order" is absent because a payment that goes through raises no order result.
        Assert.Equal("not shared,shared,nick 小海豹,paid true",
            LuaHostFixture.Eval("return table.concat(require('WeChat').heard, ',')"));
        // The script's own handler stored this object on the bridge, so the check covers a model
        // passed to Lua and written back to a C# member.
        Assert.Equal("o-sim-7f3a9c", WeiXinSdkManager.Instance.AuthorizeInfo?.openid);
        Assert.Equal("FAIL:out of stock", LuaHostFixture.Eval("""
            local o = CS.OrderResultModel()
            o.err_code = "FAIL"
            o.err_code_des = "out of stock"
            return o.err_code .. ":" .. o.err_code_des
            """));
    }
}
