/*
 * Registers a Java class whose calls are answered in C#, with no state of its own beyond the
 * single instance that Define captures. A request method asks WeixinAnswers.Next for an outcome
 * and an optional given text, turns the pair into a result code or JSON, and passes it to
 * WeixinAnswers.Send under a handler name. Share and Pay check their arguments first and then go
 * through Answer, while SignIn and LaunchMiniApp build their own JSON. Results reach the caller
 * through those handlers; the return values carry none of them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Java;

namespace Platform.Plugins.Weixin;

/// <summary>
/// Our stand-in for the maker's WeChat plug-in <c>com.korvane.mossyharbor.WeixinPlugin</c>: one object from
/// the static "getInstance", the calls of the real one, and answers from <see cref="WeixinAnswers"/>. It
/// reaches no WeChat: sharing, signing in and paying are simulated, and no app secret exists anywhere.
/// </summary>
public static class WeixinPlugin
{
    public const string ClassName = "com.korvane.mossyharbor.WeixinPlugin";

    /// <summary>
    /// Valid share types are 0 to 4 and valid scenes 0 to 2; both counts are exclusive upper
    /// bounds.
    /// </summary>
    private const int ShareTypeCount = 5;
    private const int SceneCount = 3;

    public static JavaClassDefinition Define()
    {
        // The lambda below captures this variable, so repeated getInstance calls on one definition
        // return the same object, and each call of Define starts with none.
        JavaInstance? instance = null;
        return new JavaClassDefinition(ClassName)
            .StaticMethod("getInstance", JavaType.Object, [], _ => instance ??= new JavaInstance(ClassName))
            .Method("register", JavaType.Boolean, [], (_, _) => true)
            .Method("isWXAppInstalled", JavaType.Boolean, [], (_, _) => WeixinAnswers.Installed)
            .Method("shareMedia", JavaType.Void, [JavaType.String, JavaType.String, JavaType.String, JavaType.String, JavaType.Int, JavaType.Int],
                (_, a) => Share((int)a[4]!, (int)a[5]!))
            .Method("getUserInfo", JavaType.Boolean, [], (_, _) => SignIn())
            .Method("pay", JavaType.Void, [JavaType.String], (_, a) => Pay(a[0] as string))
            .Method("launchMiniApp", JavaType.Void, [JavaType.String, JavaType.String, JavaType.String, JavaType.Int],
                (_, a) => LaunchMiniApp(a[2] as string));
    }

    /// <summary>
    /// Returns null because it serves a Void method; the result goes out through OnShareResult.
    /// </summary>
    private static object? Share(int shareType, int scene)
    {
        // Arguments out of range, such as type 5 or scene 3, are answered with -5 without asking
        // for an outcome.
        if (shareType is < 0 or >= ShareTypeCount || scene is < 0 or >= SceneCount)
        {
            Log.Error($"WeixinPlugin: cannot share content of type {shareType} to scene {scene}.");
            WeixinAnswers.Send("OnShareResult", "-5");
            return null;
        }
        Answer(WeixinRequest.Share, "OnShareResult", "0", "-3");
        return null;
    }

    private static bool SignIn()
    {
        // With WeChat not installed the caller gets false and no OnAuthorizeResult follows, so it
        // must not wait for one.
        if (!WeixinAnswers.Installed) return false;
        var (outcome, given) = WeixinAnswers.Next(WeixinRequest.SignIn);
        var text = given ?? outcome switch
        {
            WeixinOutcome.Cancel => """{"code":-2}""",
            WeixinOutcome.Error => """{"code":-4}""",
            WeixinOutcome.Malformed => """{"code":0,"openid":""",
            _ => new JsonObject
            {
                ["code"] = 0,
                ["openid"] = WeixinAnswers.OpenId,
                ["unionid"] = WeixinAnswers.UnionId,
                ["url"] = WeixinAnswers.AvatarUrl,
                ["nick"] = WeixinAnswers.Nick,
            }.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }),
        };
        WeixinAnswers.Send("OnAuthorizeResult", text);
        if (outcome == WeixinOutcome.Duplicate) WeixinAnswers.Send("OnAuthorizeResult", text);
        return true;
    }

    private static object? Pay(string? order)
    {
        if (!IsOrder(order))
        {
            // A refused order sends two answers in this sequence: the reason for the failed order,
            // then -1 as the payment result.
            WeixinAnswers.Send("OnCreateOrderResult", """{"err_code":"ORDER_INVALID","err_code_des":"the order is not a JSON object with a prepayid"}""");
            WeixinAnswers.Send("OnPaymentResult", "-1");
            return null;
        }
        Answer(WeixinRequest.Pay, "OnPaymentResult", "0", "-1");
        return null;
    }

    private static object? LaunchMiniApp(string? extData)
    {
        var (outcome, given) = WeixinAnswers.Next(WeixinRequest.LaunchMiniApp);
        // These outcomes send nothing at all, and a given text is dropped with them.
        if (outcome is WeixinOutcome.Cancel or WeixinOutcome.Error or WeixinOutcome.Malformed) return null;
        var text = given ?? new JsonObject { ["extMsg"] = extData ?? "" }.ToJsonString();
        WeixinAnswers.Send("OnLaunchApp", text);
        if (outcome == WeixinOutcome.Duplicate) WeixinAnswers.Send("OnLaunchApp", text);
        return null;
    }

    /// <summary>
    /// Sends a bare code for the requests whose answer is not JSON. Malformed has no form of its
    /// own here and counts as the error code; Duplicate takes the success code and sends it a
    /// second time.
    /// </summary>
    private static void Answer(WeixinRequest request, string handler, string success, string error)
    {
        var (outcome, given) = WeixinAnswers.Next(request);
        var code = given ?? outcome switch
        {
            WeixinOutcome.Cancel => "-2",
            WeixinOutcome.Error or WeixinOutcome.Malformed => error,
            _ => success,
        };
        WeixinAnswers.Send(handler, code);
        if (outcome == WeixinOutcome.Duplicate) WeixinAnswers.Send(handler, code);
    }

    private static bool IsOrder(string? order)
    {
        if (string.IsNullOrEmpty(order)) return false;
        // JSON that parses but has the wrong shape gives false through the patterns: an array, the
        // literal null, a missing prepayid, a number as in {"prepayid":5}, or an empty string.
        // Text that does not parse ends in the catch.
        try { return JsonNode.Parse(order) is JsonObject o && o["prepayid"] is JsonValue v && v.TryGetValue<string>(out var id) && id.Length > 0; }
        catch (JsonException) { return false; }
    }
}
