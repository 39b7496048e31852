/*
 * Checks the classes that scripts reach under short global names, such as ListInt, and the
 * operations they offer there. Table states what each alias must have, and the first test compares
 * it with the registered description and with a search through the Lua globals. The other tests
 * use the aliases from Lua: collections and strings first, then value tweens moved forward by
 * explicit Tweens.Step calls. Each test takes a fresh Lua state from Registered and disposes it at
 * the end.
 */
using V3D.Client;
using V3D.Engine;
using V3D.Tween;

namespace V3D.Lua.Tests;

/// <summary>The five classes the scripts see under short global names, with the registered lists.</summary>
public class AliasTests
{
    /// <summary>
    /// Tweens are static and outlive a Lua state, so leftovers of an earlier test are killed first;
    /// a later Step would otherwise run them too.
    /// </summary>
    static TestLua Registered()
    {
        Tweens.KillAll();
        return TestLua.WithClientLists();
    }

    /// <summary>An alias: its global name, its type, instance and static functions, and properties as
    /// "name" (read-write), "name:r" (read-only) or "name:w" (write-only).</summary>
    sealed record Row(string Name, Type Type, string Instance, string Static, string Properties);

    /// <summary>
    /// The table gives the least each class must offer: further functions are no fault, but a
    /// listed property must match its access exactly. An empty static list means that no static
    /// function is required.
    /// </summary>
    static readonly Row[] Table =
    {
        new("ListInt", typeof(List<int>), "Add,AddRange,Insert,Remove,RemoveAt,RemoveAll,Clear,Contains,IndexOf,LastIndexOf,Find,FindIndex,Sort,Reverse,ToArray,get_Item,set_Item", "",
            "Count:r,Capacity"),
        new("DictIntStr", typeof(Dictionary<int, string>), "Add,Remove,Clear,ContainsKey,ContainsValue,TryGetValue,get_Item,set_Item", "",
            "Count:r,Keys:r,Values:r"),
        new("String", typeof(string), "Contains,StartsWith,EndsWith,IndexOf,LastIndexOf,Substring,Replace,Split,Trim,ToUpper,ToLower,PadLeft,Insert,Remove,CompareTo", "Compare,Format,Join,Concat,IsNullOrEmpty",
            "Length:r,Empty:r"),
        new("ValueTweenV3V3", typeof(ValueTween<Vector3, Vector3>), "ChangeStartValue,ChangeEndValue,ChangeValues,SetOptions", "",
            "startValue,endValue,changeValue,options,getter:w,setter:w"),
        new("ValueTweenQuV3", typeof(ValueTween<Quaternion, Vector3>), "ChangeStartValue,ChangeEndValue,ChangeValues,SetOptions", "",
            "startValue,endValue,changeValue,options,getter:w,setter:w"),
    };

    static IEnumerable<string> Names(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void The_aliases_are_global_tables_under_no_other_name_with_their_operations()
    {
        using var t = Registered();
        // Faults are collected instead of asserted one by one, so a single run lists whatever is
        // wrong in all rows.
        var faults = new List<string>();
        foreach (var row in Table)
        {
            var v = t.State.DescribeClass(row.Type);
            if (v == null) { faults.Add(row.Name + ": not registered"); continue; }
            if (v.LuaName != row.Name) faults.Add(row.Name + ": registered as " + v.LuaName);
            // Every path from the globals to the class table: the short name alone.
            var paths = t.Run($$"""
                local target, seen, found = rawget(_G, '{{row.Name}}'), {}, {}
                local function walk(tb, path, depth)
                  if seen[tb] or depth > 6 then return end
                  seen[tb] = true
                  for k, x in next, tb do
                    if type(x) == 'table' and type(k) == 'string' then
                      local p = path == '' and k or path .. '.' .. k
                      if rawequal(x, target) then found[#found + 1] = p else walk(x, p, depth + 1) end
                    end
                  end
                end
                if type(target) ~= 'table' then return 'no global table' end
                walk(_G, '', 0)
                table.sort(found)
                return table.concat(found, ',')
                """)[0] as string;
            // The Lua walk returns each dotted path that leads to the class table, sorted and
            // joined, so a second path makes the text differ from the plain name. It compares a
            // table before descending into it, and seen stops loops such as _G._G. The depth limit
            // bounds the search.
            if (paths != row.Name) faults.Add(row.Name + ": found at " + paths);
            foreach (var n in Names(row.Instance)) if (!v.InstanceFunctions.Contains(n)) faults.Add(row.Name + ": no instance function " + n);
            foreach (var n in Names(row.Static)) if (!v.StaticFunctions.Contains(n)) faults.Add(row.Name + ": no static function " + n);
            foreach (var entry in Names(row.Properties))
            {
                var fields = entry.Split(':');
                // No suffix means both directions: Capacity gives read and write, Count:r gives
                // read only, and getter:w gives write only.
                bool read = fields.Length == 1 || fields[1] == "r", write = fields.Length == 1 || fields[1] == "w";
                var p = v.Properties.Where(p => p.Name == fields[0]).ToList();
                // Access is compared both ways, so a read-only property that turns out to be
                // writable is a fault as well.
                if (p.Count != 1 || p[0].CanRead != read || p[0].CanWrite != write)
                    faults.Add(row.Name + ": property " + entry + " is " + (p.Count == 1 ? p[0].ToString() : "absent"));
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Lists_dictionaries_and_texts_work_from_the_scripts()
    {
        using var t = Registered();
        // List positions count from zero as in .NET. The list grows as 5,1 then 5,9,1 then 5,9,1,3
        // and is sorted to 1,3,5,9; writing 9 at position 3 leaves it unchanged. ToArray has to
        // give a Lua table, or table.concat would fail.
        Assert.Equal("1,3,5,9 4 3 9", t.One("""
            local l = ListInt()
            l:Add(5) l:Add(1) l:Insert(1, 9) l:Add(3)
            l:Sort()
            l:set_Item(3, 9)
            local a = l:ToArray()
            return table.concat(a, ',') .. ' ' .. l.Count .. ' ' .. l:IndexOf(9) .. ' ' .. l:get_Item(3)
            """));
        // Removing a value that is not in the list returns false and raises no error.
        Assert.Equal(true, t.One("local l = ListInt() l.Capacity = 16 return l.Capacity == 16 and not l:Remove(4)"));
        // set_Item replaces the value under key 1, where a second Add would throw. After key 2 is
        // removed, one entry with the value b remains; the printed c only says that ContainsValue
        // found it.
        Assert.Equal("b c 1 false", t.One("""
            local d = DictIntStr()
            d:Add(1, 'a') d:set_Item(1, 'b') d:Add(2, 'c')
            d:Remove(2)
            local _, missing = d:TryGetValue(2)
            return d:get_Item(1) .. ' ' .. (d:ContainsValue('b') and 'c' or '?') .. ' ' .. d.Count .. ' ' .. tostring(d:ContainsKey(2))
            """));
        // String.Contains is an instance function called through the class table, with the text
        // itself as first argument.
        Assert.Equal("a-b|x=7|ab|true|-1|true", t.One("""
            return String.Join('-', 'a', 'b') .. '|' .. String.Format('x={0}', 7) .. '|' .. String.Concat('a', 'b')
              .. '|' .. tostring(String.IsNullOrEmpty(String.Empty)) .. '|' .. String.Compare('a', 'b')
              .. '|' .. tostring(String.Contains('abc', 'b'))
            """));
        // The message of the .NET exception has to reach the script unchanged.
        Assert.Equal("The given key '3' was not present in the dictionary.", t.ErrorOf("DictIntStr():get_Item(3)"));
    }

    [Fact]
    public void Value_tweens_change_their_values_and_options_from_the_scripts()
    {
        using var t = Registered();
        t.Run("""
            pos = Vector3(0, 0, 0)
            v = Tween.ValueTweens.To(function() return pos end, function(x) pos = x end, Vector3(10, 0, 0), 1)
            v:SetEase(Tween.Ease.Linear)
            """);
        // Two quarter steps of a linear one-second tween from 0 to 10 end halfway, at 5. The Lua
        // getter and setter are called from C# here.
        Tweens.Step(0.25f, 0.25f);
        Tweens.Step(0.25f, 0.25f);
        Assert.Equal(5.0, (double)t.One("return pos.x")!, 3);
        Assert.Equal("property getter is write only", t.ErrorOf("return v.getter"));
        Assert.Equal("property setter is write only", t.ErrorOf("return v.setter"));
        t.Run("""
            v:ChangeValues(Vector3(0, 0, 0), Vector3(0, 8, 0), 1)
            v:SetOptions(true)
            change = v.changeValue
            v.changeValue = Vector3(0, 4, 0)
            ends = v.endValue
            snap = v.options.snapping
            """);
        // The change was read as 8 before it was overwritten. Setting it to 4 moves the end to
        // start plus change, 0 + 4, and SetOptions(true) shows up as snapping.
        Assert.Equal(new object?[] { 8.0, 4.0, true }, t.Run("return change.y, ends.y, snap"));
        // ChangeValues starts the tween's time again: 0.3 of the way to 4 is 1.2. Had the earlier
        // half second still counted, the value would be 3.2 before snapping.
        Tweens.Step(0.3f, 0.3f);
        Assert.Equal(1.0, (double)t.One("return pos.y")!); // 1.2 snapped
        // Rotations by Euler angles: the short way by default, the angles as given with the full-rotation option.
        t.Run("""
            rot = Quaternion.Identity
            r = Tween.ValueTweens.Rotate(function() return rot end, function(q) rot = q end, Vector3(0, 270, 0), 1)
            r:SetEase(Tween.Ease.Linear)
            """);
        Tweens.Step(0.5f, 0.5f);
        // From 0 to 270 degrees the short way is 90 degrees backwards, so half of it is -45, read
        // back as 315.
        Assert.Equal(315.0, (double)t.One("return rot.EulerAngles.y")!, 2);
        // The second option turns on full rotation, so half of 270 is now 135. The replaced setter
        // also sets turned, which proves that the new function is the one called.
        t.Run("r:SetOptions(false, true) r:ChangeValues(Vector3(0, 0, 0), Vector3(0, 270, 0), 1) r.setter = function(q) rot = q turned = true end");
        Tweens.Step(0.5f, 0.5f);
        // Rounding in Lua absorbs the error of the quaternion round trip, and the factor 1.0 keeps
        // the result a float, as the expected 135.0 is.
        Assert.Equal(new object?[] { 135.0, true }, t.Run("return math.floor(rot.EulerAngles.y + 0.5) * 1.0, turned"));
        Assert.Equal(true, t.One("return r.options.fullRotation and r.startValue.y == 0 and r.endValue.y == 270"));
        // The errors provoked through ErrorOf above must not count here; the list has to be empty
        // at the end.
        Assert.Empty(t.Errors);
    }
}
