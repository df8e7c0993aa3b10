/*
 * Checks which C# overload a Lua call reaches, what message a call that fits none gets, and that
 * members behave the same before and after they are compiled. The chunks go through Eval or
 * DoString of the base class and call Sample, Dog and Animal, where many methods answer with a
 * text that names the overload chosen. The compile test repeats its calls past the CompileAfter
 * threshold, waits for the compiling to end and then compares the later results with the earlier
 * ones.
 */
namespace Lua.Tests;

public class OverloadTests : LuaTest
{
    /// <summary>
    /// The Lua type decides: 0 reaches the int overload and '0' the string one, and 1 counts as an
    /// integer while 1.5 needs a double. An omitted argument takes its default, so Optional(1)
    /// gives 11 while Optional(1, 2) gives 3. An integer can stand for an enum value: 2 is Tuesday.
    /// Numbers are expected as long because Lua integers come back as Int64.
    /// </summary>
    [Theory]
    [InlineData("return CS.Lua.Tests.Sample.Open(0, 'A')", "int,string")]
    [InlineData("return CS.Lua.Tests.Sample.Open('0', 'A')", "string,string")]
    [InlineData("return CS.Lua.Tests.Sample.Num(1)", "int")]
    [InlineData("return CS.Lua.Tests.Sample.Num(1.5)", "double")]
    [InlineData("return CS.Lua.Tests.Sample.Wide(3)", "long")]
    [InlineData("return CS.Lua.Tests.Sample.Wide(3.25)", "double")]
    [InlineData("return CS.Lua.Tests.Sample.Pick(CS.Lua.Tests.Animal())", "animal")]
    [InlineData("return CS.Lua.Tests.Sample.Pick(CS.Lua.Tests.Dog())", "animal")]
    [InlineData("return CS.Lua.Tests.Sample.Pick({ Greet = function(self, n) return n end })", "greeter")]
    [InlineData("return CS.Lua.Tests.Sample.Pick('x')", "string")]
    [InlineData("return CS.Lua.Tests.Sample.Join(',')", "0:")]
    [InlineData("return CS.Lua.Tests.Sample.Join(',', 1, 'b', true)", "3:1,b,True")]
    [InlineData("return CS.Lua.Tests.Sample.Kind(CS.Lua.Tests.Dog)", "type Dog")]
    [InlineData("return CS.Lua.Tests.Sample.Kind(CS.Lua.Tests.Dog())", "instance")]
    [InlineData("return CS.Lua.Tests.Sample.Optional(1)", "11")]
    [InlineData("return CS.Lua.Tests.Sample.Optional(1, 2)", "3")]
    [InlineData("return CS.Lua.Tests.Sample.Flag(2)", "Tuesday")]
    [InlineData("return CS.Lua.Tests.Sample.Apply(function(x) return x * 3 end, 5)", 15L)]
    [InlineData("return CS.Lua.Tests.Sample.Greet({ Greet = function(self, n) return 'hi ' .. n end }, 'bo')", "hi bo")]
    [InlineData("return CS.Lua.Tests.Sample.Count({ 1, 2, 3 })", 3L)]
    [InlineData("local r = CS.Lua.Tests.Sample.Echo({ 'a', 2 }) return type(r) .. #r .. r[1]", "table2a")]
    [InlineData("return CS.Lua.Tests.Sample.Add(2, 3)", 5L)]
    [InlineData("return CS.Lua.Tests.Sample.Answer", 42L)]
    [InlineData("return CS.Lua.Tests.Sample(7).Value", 7L)]
    [InlineData("local s = CS.Lua.Tests.Sample(2) return s:Shout('a')", "A2")]
    [InlineData("local d = CS.Lua.Tests.Dog() d.Name = 'rex' return d.Name .. d:Speak() .. d:Greet('x')", "rexwoofhello x")]
    public void Calls_reach_the_overload_the_Lua_types_name(string chunk, object expected) =>
        Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Two kinds of message appear. If the count fits and one signature is meant, the bad argument
    /// is named by position; if the count is wrong, or none of several overloads fits, the
    /// signatures are listed beside the types that were passed. An explicit nil counts as an
    /// argument, so Add(1, nil) complains about argument 2 while Add(1) complains about the count.
    /// Neither '1' nor 1.5 is converted to an integer.
    /// </summary>
    [Theory]
    [InlineData("CS.Lua.Tests.Sample.Add('1', 2)", "bad argument #1 to 'Sample.Add' (integer expected, got string)")]
    [InlineData("CS.Lua.Tests.Sample.Add(1.5, 2)", "bad argument #1 to 'Sample.Add' (integer expected, got number)")]
    [InlineData("CS.Lua.Tests.Sample.Open(true, 1)", "'Sample.Open' takes (Int32, String) or (String, String), got (boolean, number)")]
    [InlineData("CS.Lua.Tests.Sample.Add(1)", "'Sample.Add' takes (Int32, Int32), got (number)")]
    [InlineData("CS.Lua.Tests.Sample.Add(1, nil)", "bad argument #2 to 'Sample.Add' (integer expected, got nil)")]
    [InlineData("CS.Lua.Tests.Sample.Optional()", "'Sample.Optional' takes (Int32, Int32), got ()")]
    [InlineData("CS.Lua.Tests.Sample().Value = 'x'", "cannot assign to 'Sample.Value' (integer expected, got string)")]
    [InlineData("CS.Lua.Tests.Sample.Optional(1, 'x')", "bad argument #2 to 'Sample.Optional' (integer expected, got string)")]
    [InlineData("return CS.Lua.Tests.Sample().Nope", "'Nope' is not a member of Lua.Tests.Sample")]
    [InlineData("CS.Lua.Tests.Sample.Secret()", "'Secret' is not a member of Lua.Tests.Sample")]
    [InlineData("return CS.Lua.Tests.Nothing", "'Lua.Tests.Nothing' is not an exported type or namespace")]
    [InlineData("CS.Lua.Tests.Sample.Pick(5)", "'Sample.Pick' takes")]
    [InlineData("CS.Lua.Tests.Sample.Kind({})", "'Sample.Kind' takes")]
    public void Mismatches_fail_with_a_message_naming_the_member(string chunk, string message)
    {
        var e = Assert.Throws<LuaBinding.LuaException>(() => Lua.DoString(chunk, "test"));
        // Searches within the message because some rows give only its beginning, such as
        // 'Sample.Pick' takes.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Members_answer_alike_while_interpreted_and_once_compiled()
    {
        // Each call's result, and the message of a call with a wrong argument, while interpreted, while compiling
        // and once compiled (constructors included); fields have no typed call, so theirs are compiled.
        const string Calls = """
            local S = CS.Lua.Tests.Sample
            local s, seen = S(0), {}
            for i = 1, n do
                s.Value = i
                s.Field = i
                local ok, e = pcall(S.Add, 'x', 1)
                local made, wrong = S(i).Value - i, select(2, pcall(S, 1.5))
                local line = S.Add(i, 1) .. ' ' .. s.Value .. ' ' .. s.Field .. ' ' .. s:Shout('a') .. ' ' .. tostring(ok) .. ' ' .. e:match("bad argument.*")
                seen[#seen + 1] = line:gsub(tostring(i + 1) .. ' ' .. i .. ' ' .. i .. ' A' .. i, 'N') .. ' / ' .. made .. ' ' .. wrong
            end
            return table.concat(seen, '|')
            """;
        // Twice CompileAfter rounds cross the threshold partway, so the early lines hold results
        // from before it and from after it. The first line of the chunk sets n, which the shared
        // text uses as its loop count.
        var early = (string)Eval($"local n = {2 * LuaBinding.Exports.Overload.CompileAfter}\n" + Calls)!;
        // Waits for compiling to finish so that the next run meets the compiled members; after 30
        // s the test fails instead of hanging.
        Assert.True(SpinWait.SpinUntil(() => !LuaBinding.Exports.Overload.Compiling, TimeSpan.FromSeconds(30)), "the compiles did not end");
        var late = (string)Eval("local n = 4\n" + Calls)!;
        var each = (early + "|" + late).Split('|');
        // The lines can be equal because the chunk takes the loop number out of them: round 7
        // gives "8 7 7 A7", which gsub turns into N, and S(7).Value - 7 gives 0. A single distinct
        // line therefore means that results and error messages were alike in every round.
        Assert.Single(each.Distinct());
        // Equal lines could all be equally wrong, so the content of one is checked as well.
        Assert.StartsWith("N false bad argument #1 to 'Sample.Add' (integer expected, got string) / 0 ", each[0]);
    }

    [Fact]
    public void Static_properties_are_settable_from_Lua()
    {
        // The value is set from Lua and read from both sides. LastName is static, so it keeps this
        // value after the test ends.
        Lua.DoString("CS.Lua.Tests.Sample.LastName = 'Main'", "test");
        Assert.Equal("Main", Sample.LastName);
        Assert.Equal("Main", Eval("return CS.Lua.Tests.Sample.LastName"));
    }
}
