/*
 * Pins down how .NET classes appear to Lua scripts: names, members, overloads, conversions, object
 * identity, lifetime and error texts. Each test opens its own TestLua state and runs short chunks
 * against the fixture classes under Test and a few engine types. Most use One for a single result,
 * Run for all results, or ErrorOf for the message of a failing chunk. Some also set globals
 * through State, or read its object count or stack height, to check what the binding leaves
 * behind.
 */
using V3D.Engine;
using V3D.Lua.Tests.Fixtures;

namespace V3D.Lua.Tests;

public class BindingTests
{
    [Fact]
    public void Classes_sit_under_their_dotted_names_and_enumerations_are_integer_tables()
    {
        using var t = new TestLua();
        // Lua integers come back as long and floats as double, so the expected literals are
        // written 5L or 5.0 throughout; xUnit would not treat a boxed int 5 as equal.
        Assert.Equal(5L, t.One("return Test.Mode.B"));
        Assert.Equal("table", t.One("return type(Test.Outer.Inner)"));
        Assert.Equal(42L, t.One("return Test.Outer.Inner().Value"));
        Assert.Equal("table", t.One("return type(ListInt)"));
        // List<int> is reached as ListInt alone. rawget skips any metatable on the globals, so
        // this asks whether a System table is really there.
        Assert.Null(t.One("return rawget(_G, 'System')"));
    }

    [Fact]
    public void Instance_and_static_sides()
    {
        using var t = new TestLua();
        Assert.Equal("woof", t.One("local d = Test.Dog() return d:Speak()"));
        // Describe joins name and leg count, so a new dog has four legs. The argument picks a
        // constructor that takes the name.
        Assert.Equal("rex:4", t.One("local d = Test.Dog('rex') return d:Describe()"));
        Assert.Equal(5L, t.One("return Test.Calc.Add(2, 3)"));
        Assert.Equal("animals", t.One("return Test.Animal.Kingdom"));
        Assert.Equal(9L, t.One("Test.Animal.Population = 9 return Test.Animal.Population"));
        // An instance function can be taken from the parent's table and given the object as first
        // argument.
        Assert.Equal("rex:4", t.One("local d = Test.Dog('rex') return Test.Animal.Describe(d)"));
        // parent members through the subclass table and objects
        Assert.Equal("animals", t.One("return Test.Dog.Kingdom"));
        Assert.Equal(7L, t.One("return Test.Dog().Id"));
    }

    /// <summary>
    /// The texts are compared whole, since scripts and their authors see them. Mix fails once by
    /// argument count and once by type, with the same message. Speak treats a nil self like a
    /// missing one. An event refuses a plain number both when assigned directly and inside a '+='
    /// table. Add names the argument that is wrong, where Mix can only say that no overload fits.
    /// </summary>
    [Theory]
    [InlineData("local d = Test.Dog() return d.Secret", "property Secret is write only")]
    [InlineData("local d = Test.Dog() d.Id = 3", "property Id is read only")]
    [InlineData("local d = Test.Dog() d.NoSuch = 3", "can not find NoSuch")]
    [InlineData("Test.Animal.Kingdom = 'x'", "property Kingdom is read only")]
    [InlineData("Test.Animal.Nope = 1", "can not find Nope")]
    [InlineData("return Test.Calc.Mix(1, 2, 3)", "No matched override function Mix to call")]
    [InlineData("return Test.Calc.Mix({})", "No matched override function Mix to call")]
    [InlineData("return Test.Dog.Speak(nil)", "expect self, but get null")]
    [InlineData("return Test.Dog.Speak()", "expect self, but get null")]
    [InlineData("local e = Test.Events() e.OnVoid = 5", "expect valid Delegate")]
    [InlineData("local e = Test.Events() e.OnVoid = {'+=', 5}", "expect valid Delegate")]
    [InlineData("return Test.Calc.Throw('boom')", "boom")]
    [InlineData("return Test.Calc.Add('x', 1)", "bad argument #1 (number expected, got string)")]
    public void Error_texts(string body, string message)
    {
        using var t = new TestLua();
        Assert.Equal(message, t.ErrorOf(body));
    }

    [Fact]
    public void A_class_without_constructor_cannot_be_called()
    {
        using var t = new TestLua();
        // Make returns an object, so the class itself is registered and usable; only calling its
        // table is refused.
        Assert.Equal(true, t.One("return Test.NoNew.Make() ~= nil"));
        Assert.Equal("Can't new this object", t.ErrorOf("return Test.NoNew()"));
    }

    [Fact]
    public void Missing_names_read_as_nil_and_hidden_members_are_absent()
    {
        using var t = new TestLua();
        // Reading an unknown name gives nil, on objects and class tables alike, while writing one
        // raises the error listed above. Hidden must look just as absent as a name that never
        // existed.
        Assert.Equal(true, t.One("local d = Test.Dog() return d.Nothing == nil and d.Hidden == nil and Test.Dog.Nope == nil"));
    }

    /// <summary>
    /// The count of arguments narrows the choice first to last: Mix has forms for one and two, and
    /// the Lua type of the first argument separates those of equal count. Opt fills what is left
    /// out with its defaults, so Opt(1) gives 1,2,c.
    /// </summary>
    [Theory]
    [InlineData("return Test.Calc.Mix(1)", "int")]
    [InlineData("return Test.Calc.Mix('a')", "string")]
    [InlineData("return Test.Calc.Mix(1, 2)", "int,int")]
    [InlineData("return Test.Calc.Mix(true, 2)", "bool,int")]
    [InlineData("return Test.Calc.Mix(Test.Dog(), 2)", "dog,int")]
    [InlineData("return Test.Calc.Opt(1)", "1,2,c")]
    [InlineData("return Test.Calc.Opt(1, 5)", "1,5,c")]
    [InlineData("return Test.Calc.Opt(1, 5, 'z')", "1,5,z")]
    [InlineData("return Test.Dog('a'):Shout('hey')", "a hey!")]
    [InlineData("return Test.Dog('a'):Shout(3)", "a x3")]
    public void Overloads_are_chosen_by_count_and_lua_types(string chunk, string expected)
    {
        using var t = new TestLua();
        Assert.Equal(expected, t.One(chunk));
    }

    [Fact]
    public void Out_parameters_follow_the_result_in_parameter_order()
    {
        using var t = new TestLua();
        var r = t.Run("return Test.Calc.TryHalf(8)");
        // The result comes first, then the out values in the order of the parameters: true, 4,
        // "half 4".
        Assert.Equal(new object?[] { true, 4L, "half 4" }, r);
        r = t.Run("return Test.Calc.Split(47)");
        Assert.Equal(new object?[] { 4L, 7L }, r);
        // select('#') counts values, so this tells a call that returns nothing from one that
        // returns a nil.
        Assert.Equal(0L, t.One("local e = Test.Events() return select('#', e:FireVoid())"));
    }

    [Fact]
    public void Raw_functions_and_replacements()
    {
        using var t = new TestLua();
        Assert.Equal(new object?[] { 3L, "census" }, t.Run("Test.Animal.Population = 3 return Test.Animal.Census()"));
    }

    [Fact]
    public void Conversions_of_numbers_text_bytes_arrays_and_enumerations()
    {
        using var t = new TestLua();
        // This is 2^53 + 1, which a double cannot hold; it survives only if the number stays a
        // 64-bit integer both ways.
        Assert.Equal(9007199254740993L, t.One("return Test.Calc.Wide(9007199254740993)"));
        Assert.Equal(-1L, t.One("return Test.Calc.UWide(-1)"));
        Assert.Equal(-5L, t.One("return Test.Calc.Tiny(-5)"));
        Assert.Equal(65535L, t.One("return Test.Calc.Short(65535)"));
        // The value is above the signed 32-bit maximum of 2147483647 and must not come back
        // negative.
        Assert.Equal(4000000000L, t.One("return Test.Calc.UInt(4000000000)"));
        // A float given for an integer parameter is cut, not rounded: 1 + 2 = 3, where rounding
        // 1.9 would give 4.
        Assert.Equal(3L, t.One("return Test.Calc.Add(1.9, 2)"));
        Assert.Equal(0.5, t.One("return Test.Calc.Single(0.5)"));
        Assert.Equal(5.0, t.One("return Test.Calc.Twice(2.5)"));
        Assert.Equal("héllo", t.One("return Test.Calc.Echo('héllo')"));
        // A number is accepted where text is expected, as Lua itself does, and arrives as its
        // digits.
        Assert.Equal("12", t.One("return Test.Calc.Echo(12)"));
        Assert.Null(t.One("return Test.Calc.Echo(nil)"));
        // The zero in the middle must not end the text: the bytes 1, 0, 3 come back reversed with
        // all three present.
        Assert.Equal("\x03\x00\x01", t.One("return Test.Calc.Bytes('\\1\\0\\3')"));
        Assert.Equal("2,4,6", t.One("return table.concat(Test.Calc.Doubles({1, 2, 3}), ',')"));
        Assert.Equal(1L, t.One("return Test.Calc.NextMode(Test.Mode.B)"));
        Assert.Equal(10L, t.One("return Test.Calc.Sum(1, 2, 3, 4)"));
        // With no arguments a variable parameter list is empty rather than null, and the sum is 0.
        Assert.Equal(0L, t.One("return Test.Calc.Sum()"));
        Assert.Equal(true, t.One("return Test.Calc.Nothing() == nil"));
        Assert.Equal(5L, t.One("local l = ListInt() l:Add(5) l:Add(6) return l:get_Item(0)"));
        Assert.Equal(2L, t.One("local l = ListInt() l:Add(5) l:Add(6) return l.Count"));
    }

    [Fact]
    public void Engine_value_types_cross_as_tables_with_their_class_members()
    {
        using var t = new TestLua();
        // A plain Lua table with the right fields is accepted as a vector, without being made by
        // Vector3. The %g format prints 2 and 2.0 alike, so the text does not depend on the number
        // type.
        Assert.Equal("2,4,6", t.One("local v = Test.Calc.Scale({x = 1, y = 2, z = 3}, 2) return string.format('%g,%g,%g', v.x, v.y, v.z)"));
        Assert.Equal(5.0, t.One("local v = Vector3(3, 4, 0) return v.Magnitude"));
        // The colour channels are halved and alpha is kept: 0.5, 1, 2, 1 becomes 0.25, 0.5, 1, 1.
        Assert.Equal("0.25,0.5,1,1", t.One("local c = Test.Calc.Dim({r = 0.5, g = 1, b = 2, a = 1}) return string.format('%g,%g,%g,%g', c.r, c.g, c.b, c.a)"));
        Assert.Equal("2,1", t.One("local v = Test.Calc.Flip({x = 1, y = 2}) return string.format('%g,%g', v.x, v.y)"));
        // The rectangle grows by one on each side, so the corner moves from 0,0 to -1,-1 and the
        // size from 1,2 to 3,4.
        Assert.Equal("-1,-1,3,4", t.One("local r = Test.Calc.Grow({x = 0, y = 0, width = 1, height = 2}) return string.format('%g,%g,%g,%g', r.x, r.y, r.width, r.height)"));
        Assert.Equal(1.0, t.One("return Test.Calc.Same({x = 0, y = 0, z = 0, w = 1}).w"));
    }

    [Fact]
    public void One_userdata_per_object_and_class_tables_convert_to_types()
    {
        using var t = new TestLua();
        // An object that passes through C# and back must be the same userdata, or scripts could
        // not compare objects or use them as table keys.
        Assert.Equal(true, t.One("local d = Test.Dog() return Test.Calc.Any(d) == d"));
        Assert.Equal(true, t.One("return Test.Calc.TypeOf(Test.Dog) ~= nil"));
        t.State["dog"] = new Dog("same");
        var d = t.State["dog"];
        Assert.Same(d, t.State["dog"]);
        Assert.Equal(true, t.One("return dog == Test.Calc.Any(dog)"));
        // Where a Type is expected, the class table stands for its class.
        Assert.Equal(typeof(Dog), t.State.DoString("return Test.Calc.TypeOf(Test.Dog)")[0]);
    }

    [Fact]
    public void Collected_userdata_free_their_slots()
    {
        using var t = new TestLua();
        // Objects with a finaliser need two full collections in Lua: the first runs the finaliser,
        // the second frees the memory. The limit of 10 leaves room for a few objects that live on,
        // while 1000 leaked dogs would be far above it.
        t.Run("for i = 1, 1000 do local d = Test.Dog() end collectgarbage() collectgarbage()");
        Assert.True(t.State.ObjectCount < 10, "objects alive: " + t.State.ObjectCount);
        // objects whose methods were looked up (and cached) are freed too
        t.Run("for i = 1, 1000 do local d = Test.Dog() d:Speak() d:Describe() end collectgarbage() collectgarbage()");
        Assert.True(t.State.ObjectCount < 10, "objects alive: " + t.State.ObjectCount);
    }

    [Fact]
    public void Repeated_lookups_find_methods_again_and_read_properties_each_time()
    {
        using var t = new TestLua();
        var dog = new Dog("rex");
        t.State["d"] = dog;
        // Each method is called twice, so the second call takes the path of a repeated lookup.
        Assert.Equal("woof rex:4 woof rex:4", t.One("return d:Speak() .. ' ' .. d:Describe() .. ' ' .. d:Speak() .. ' ' .. d:Describe()"));
        Assert.Equal("rex", t.One("return d.Name"));
        dog.Name = "max";
        dog.Legs = 3;
        // Name and legs were changed from C# after Name had been read once, so a property value
        // that was kept from the first read would show here.
        Assert.Equal("max:3 max 3", t.One("return d:Describe() .. ' ' .. d.Name .. ' ' .. d.Legs"));
        Assert.Equal("property Secret is write only", t.ErrorOf("return d.Secret"));
        Assert.Equal("property Id is read only", t.ErrorOf("d.Id = 1"));
        // A method name cannot be assigned; the error is the one for an unknown name.
        Assert.Equal("can not find Speak", t.ErrorOf("d.Speak = 1"));
        // Keys that are not strings, such as 1 and true, read as nil and raise nothing.
        Assert.Equal(true, t.One("return d[1] == nil and d[true] == nil and d.NoSuch == nil"));
        // another object of the class gets its own members, the same functions
        Assert.Equal(true, t.One("local e = Test.Dog('e') return e.Speak == d.Speak and e:Describe() == 'e:4'"));
        Assert.Equal("woof", t.One("return Test.Dog.Speak(d)"));
        // Two dogs print the same text but are still different objects, so tostring cannot stand
        // in for a comparison.
        Assert.Equal(true, t.One("return tostring(d) == tostring(Test.Dog()) and d == Test.Calc.Any(d) and d ~= Test.Dog()"));
        // the class lookup called on a foreign userdata leaves its metatable alone
        Assert.Equal(true, t.One("local f = getmetatable(Test.Dog()).__index(io.stdout, 'Speak') return f ~= nil and io.stdout.write ~= nil"));
    }

    [Fact]
    public void Exceptions_inside_members_become_lua_errors_that_pcall_catches_many_times()
    {
        using var t = new TestLua();
        // Each round fails twice, once by an exception in the member and once by a call no
        // overload fits, so 10000 rounds count to 20000. The high number makes a small leak per
        // error, such as a value left on the stack, add up until it shows.
        var r = t.Run(@"
            local n = 0
            for i = 1, 10000 do
                local ok, e = pcall(Test.Calc.Throw, 'fail ' .. i)
                if not ok and e == 'fail ' .. i then n = n + 1 end
                local ok2 = pcall(function() return Test.Calc.Mix({}, {}, {}) end)
                if not ok2 then n = n + 1 end
            end
            return n");
        Assert.Equal(20000L, r[0]);
        Assert.Equal(5L, t.One("return Test.Calc.Add(2, 3)"));
        // After all the caught errors the Lua stack must be empty, so neither calls nor failures
        // leave values behind.
        Assert.Equal(0, Native.LuaApi.lua_gettop(t.State.Handle));
    }
}
