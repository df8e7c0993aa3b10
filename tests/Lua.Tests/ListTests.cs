/*
 * Checks how C# collections and Lua tables turn into each other when they cross as arguments,
 * results, properties and fields of Shelf. Most tests evaluate a short chunk with Eval and compare
 * the text or number it returns; the others put host objects into a Lua table and hand it to a
 * function through Run. Together they pin down two rules: a list crosses as a copy, while the host
 * objects inside it keep their identity.
 */
using LuaBinding;

namespace Lua.Tests;

public class ListTests : LuaTest
{
    /// <summary>
    /// The expected text starts with the runtime type name, and List`1 is .NET's name for the
    /// generic List with one type argument. Whatever collection type the parameter declares, the
    /// method must receive a List holding 1, 2, 3.
    /// </summary>
    [Theory]
    [InlineData("ReadOnly")]
    [InlineData("Listed")]
    [InlineData("Concrete")]
    [InlineData("Sequence")]
    [InlineData("Collection")]
    public void A_sequence_table_becomes_a_new_list_for_each_list_parameter_kind(string method) =>
        Assert.Equal("List`1:1,2,3", Eval($"return CS.Lua.Tests.Shelf.{method}({{ 1, 2, 3 }})"));

    /// <summary>
    /// An empty table gives a list without elements, and a nested table gives a list per inner
    /// table, separated by a bar: { { 1 }, {}, { 2, 3 } } becomes three lists, the middle one
    /// empty. The last row assigns a table to a property and passes on what is read back.
    /// </summary>
    [Theory]
    [InlineData("return CS.Lua.Tests.Shelf.ReadOnly({})", "List`1:")]
    [InlineData("return CS.Lua.Tests.Shelf.Floats({ 1, 2.5 })", "List`1:1,2.5")]
    [InlineData("return CS.Lua.Tests.Shelf.Nested({ { 1 }, {}, { 2, 3 } })", "List`1:1|List`1:|List`1:2,3")]
    [InlineData("local s = CS.Lua.Tests.Shelf() s.Numbers = { 4, 5 } return CS.Lua.Tests.Shelf.Concrete(s.Numbers)", "List`1:4,5")]
    public void Elements_convert_like_array_elements(string chunk, string expected) =>
        Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// For a dictionary the inner parentheses tell whether the key or the value failed: { a = 'x' }
    /// has a good string key but a string where an integer is needed, while { 1 } has the number 1
    /// as its key where a string is needed.
    /// </summary>
    [Theory]
    [InlineData("CS.Lua.Tests.Shelf.ReadOnly({ 1, 'x' })", "integer expected, got string")]
    [InlineData("CS.Lua.Tests.Shelf.Concrete(5)", "bad argument #1 to 'Shelf.Concrete' (List<Int64> expected, got number)")]
    [InlineData("CS.Lua.Tests.Shelf.Count({ a = 'x' })", "bad argument #1 to 'Shelf.Count' (Dictionary<String, Int32> expected, got table (integer expected, got string in an entry))")]
    [InlineData("CS.Lua.Tests.Shelf.Count({ 1 })", "bad argument #1 to 'Shelf.Count' (Dictionary<String, Int32> expected, got table (string expected, got number in an entry))")]
    public void Tables_that_do_not_fit_fail_naming_the_member(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "test"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The chunk reports type, length and elements, so a list of 1, 2, 3 reads table:3:1,2,3 and an
    /// empty one table:0: with nothing after it. ipairs and # work only if the keys run from 1
    /// without gaps.
    /// </summary>
    [Theory]
    [InlineData("Numbers", "table:3:1,2,3")]
    [InlineData("Titles", "table:2:a,b")]
    [InlineData("Animals", "table:0:")]
    public void List_properties_and_fields_read_as_sequence_tables(string member, string expected) =>
        Assert.Equal(expected, Eval($$"""
            local t = CS.Lua.Tests.Shelf().{{member}}
            local parts = {}
            for _, v in ipairs(t) do parts[#parts + 1] = tostring(v) end
            return type(t) .. ':' .. #t .. ':' .. table.concat(parts, ',')
            """));

    [Fact]
    public void A_list_held_as_object_reads_as_a_table_and_a_dictionary_as_a_keyed_table_both_ways()
    {
        Assert.Equal("table:x,y", Eval("local t = CS.Lua.Tests.Shelf.Boxed() return type(t) .. ':' .. table.concat(t, ',')"));
        // Index reads as a table with its own keys, while Ordered stays a userdata. Passing
        // s.Index back to Count gives 1, so a table read from a dictionary is accepted where a
        // dictionary is expected; the literal with two entries gives 2.
        Assert.Equal("table,1,userdata,1,2", Eval("""
            local s = CS.Lua.Tests.Shelf()
            return type(s.Index) .. ',' .. s.Index.a .. ',' .. type(s.Ordered) .. ',' .. CS.Lua.Tests.Shelf.Count(s.Index)
                .. ',' .. CS.Lua.Tests.Shelf.Count({ a = 1, b = 2 })
            """));
    }

    /// <summary>
    /// A stack lists its top element first. Total takes loose arguments (1 + 2 + 3 is 6), one table
    /// (4 + 5 is 9) or nothing (0). The last row calls the same methods with a colon on an
    /// instance; its 14 is the count 1 joined to the sum 4, not an addition.
    /// </summary>
    [Theory]
    [InlineData("local p = CS.Lua.Tests.Shelf().Pile return #p .. p[1] .. p[2]", "2topbottom")]
    [InlineData("local q = CS.Lua.Tests.Shelf.Line() return #q .. ':' .. q[1] .. q[2]", "2:12")]
    [InlineData("return CS.Lua.Tests.Shelf.Tags()[1]", "only")]
    [InlineData("local l = CS.Lua.Tests.Shelf.Lazy() return #l .. ':' .. l[3]", "3:3")]
    [InlineData("local p = CS.Lua.Tests.Shelf.Pair() return p.Key .. p.Value", "k4")]
    [InlineData("return CS.Lua.Tests.Shelf.Keys({ [2] = 'b', [1] = 'a' })", "1=a,2=b")]
    [InlineData("return CS.Lua.Tests.Shelf.Total(1, 2, 3) .. ',' .. CS.Lua.Tests.Shelf.Total({ 4, 5 }) .. ',' .. CS.Lua.Tests.Shelf.Total()", "6,9,0")]
    [InlineData("local s = CS.Lua.Tests.Shelf() return s:Count({ a = 1 }) .. s:Total(2, 2)", "14")]
    public void Collections_stacks_pairs_and_params_tables_cross_as_scripts_expect(string chunk, string expected) =>
        Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void The_table_is_a_copy_of_the_list()
    {
        var shelf = new Shelf();
        var t = (LuaTable)Lua.DoString("return {}", "=t")[0]!;
        t.Set("s", shelf);
        // Reading Numbers builds a new table, so the 99 lands in that copy and the host list stays
        // 1, 2, 3. To change the property from Lua, a whole table has to be assigned.
        Run("return function(t) t.s.Numbers[1] = 99 end", t);
        Assert.Equal([1L, 2, 3], shelf.Numbers);
    }

    /// <summary>
    /// The chunk itself must return a function: DoString runs the chunk, and its first result is
    /// then called with arg.
    /// </summary>
    private object?[] Run(string function, LuaTable arg) => ((LuaFunction)Lua.DoString(function, "=f")[0]!).Call(arg);

    /// <summary>
    /// The empty table is the unclear case, as it shows no element type, and it must still pick the
    /// list overload. A Dog inside a table picks the array overload, while a bare Dog picks the one
    /// for a single animal.
    /// </summary>
    [Theory]
    [InlineData("return CS.Lua.Tests.Shelf.Which({ 1 })", "list")]
    [InlineData("return CS.Lua.Tests.Shelf.Which({})", "list")]
    [InlineData("return CS.Lua.Tests.Shelf.Which('a')", "string")]
    [InlineData("return CS.Lua.Tests.Shelf.Which(3)", "number")]
    [InlineData("return CS.Lua.Tests.Shelf.Herd({ CS.Lua.Tests.Dog() })", "array")]
    [InlineData("return CS.Lua.Tests.Shelf.Herd(CS.Lua.Tests.Dog())", "animal")]
    [InlineData("return CS.Lua.Tests.Shelf.Raw({ 1 })", "table")]
    public void Overloads_tell_lists_from_other_parameters(string chunk, string expected) =>
        Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void Lists_of_host_objects_keep_identity_both_ways()
    {
        var rex = new Dog();
        var tom = new Animal();
        var shelf = new Shelf { Animals = [rex, tom] };
        var t = (LuaTable)Lua.DoString("return {}", "=t")[0]!;
        t.Set("shelf", shelf);
        t.Set("rex", rex);
        t.Set("tom", tom);
        // Each result covers one direction: elements read from a property, elements sent to a
        // method and returned, and elements of a property that was assigned from Lua. rawequal
        // demands the same userdata that t already holds, so a second proxy for the same object
        // would fail.
        Assert.Equal([true, true, true], Run("""
            return function(t)
            local held = t.shelf.Animals
            local back = CS.Lua.Tests.Shelf.Echo({ t.rex, t.tom })
            t.shelf.Animals = { t.tom }
            return rawequal(held[1], t.rex) and rawequal(held[2], t.tom), rawequal(back[1], t.rex) and rawequal(back[2], t.tom),
                rawequal(t.shelf.Animals[1], t.tom)
            end
            """, t));
        // The assignment replaced both animals by one, and it has to be the same C# instance, not
        // a copy.
        Assert.Same(tom, Assert.Single(shelf.Animals));
    }
}
