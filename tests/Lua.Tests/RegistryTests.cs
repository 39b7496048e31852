/*
 * Covers the registration of host classes in a Lua state, which LuaBinder does by running lists of
 * bind functions ordered by a number. The first tests feed it made-up lists to check order,
 * progress reports, spreading over frames and failing entries. The later ones run the bind lists
 * of the test fixtures and look at the result from Lua: inheritance links, repeated registration
 * and the separation of states. States made with register: false start without classes, so that a
 * test can run the registration itself.
 */
using static V3D.Lua.Native.LuaApi;

namespace V3D.Lua.Tests;

public class RegistryTests
{
    /// <summary>
    /// The entries do nothing; only their number matters to the progress calculation.
    /// </summary>
    static BindListInfo Dummy(string name, int order, int count) =>
        new(name, order, () => Enumerable.Range(0, count).Select(_ => (Action<IntPtr>)(_ => { })).ToArray());

    /// <summary>
    /// Listed out of order on purpose. The counts add up to 1177 entries, and ads is empty, so a
    /// list without entries must not upset the percentages.
    /// </summary>
    static readonly BindListInfo[] Sized =
    {
        Dummy("custom", 3, 306), Dummy("engine", 0, 665), Dummy("ads", 2, 0), Dummy("dll", 2, 67), Dummy("ui", 1, 139),
    };

    [Fact]
    public void Progress_with_a_tick_lets_one_frame_pass_after_each_multiple_of_five()
    {
        using var t = new TestLua(register: false);
        var reported = new List<int>();
        int frames = 0;
        bool done = false;
        LuaBinder.Start(t.State, Sized, false, p => reported.Add(p), () => done = true);
        // Start itself works up to the first multiple of five and then waits for Update.
        Assert.Equal(new[] { 0, 2, 5 }, reported);
        // The limit of 100 frames ends the loop if the run never completes; the asserts below then
        // fail.
        while (!done && frames < 100)
        {
            frames++;
            t.State.Update();
        }
        var expected = new List<int> { 0, 2 };
        for (int p = 5; p <= 95; p += 5) expected.Add(p);
        expected.Add(100);
        Assert.Equal(expected, reported);
        // Each frame moves on by five percent from the 5 reported inside Start: 5 + 19 * 5 = 100.
        Assert.Equal(19, frames);
    }

    [Fact]
    public void Without_a_tick_the_whole_run_happens_inside_the_call()
    {
        using var t = new TestLua(register: false);
        int calls = 0;
        var lists = new[] { new BindListInfo("n", 0, () => Enumerable.Range(0, 1177).Select(_ => (Action<IntPtr>)(_ => calls++)).ToArray()) };
        bool done = false;
        // With null for the progress callback there is nothing to wait for, so no Update is needed
        // before done is set.
        LuaBinder.Start(t.State, lists, false, null, () => done = true);
        Assert.True(done);
        Assert.Equal(1177, calls);
    }

    [Fact]
    public void Lists_run_in_registration_order_and_a_failing_entry_does_not_stop_the_run()
    {
        using var t = new TestLua(register: false);
        var seen = new List<string>();
        BindListInfo L(string n, int order, int count) =>
            new(n, order, () => Enumerable.Range(0, count).Select(i => (Action<IntPtr>)(_ => { seen.Add(n + i); if (n == "b" && i == 0) throw new Exception("x"); })).ToArray());
        bool done = false;
        // The lists are handed over unsorted and must run by number: a, b, the pair at 2, then c.
        // e is empty and leaves no trace, and b0 is recorded before it throws, so d0 and c0 prove
        // that the run went on.
        LuaBinder.Start(t.State, new[] { L("c", 3, 1), L("a", 0, 2), L("e", 2, 0), L("d", 2, 1), L("b", 1, 1) }, false, null, () => done = true);
        Assert.True(done);
        Assert.Equal(new[] { "a0", "a1", "b0", "d0", "c0" }, seen);
    }

    [Fact]
    public void Bind_lists_give_new_arrays_of_the_same_functions_and_announce_themselves()
    {
        var a = TestBind.GetBindList();
        var b = TestBind.GetBindList();
        Assert.NotSame(a, b);
        // The array is new on each call but its delegates are shared, so changing one array cannot
        // disturb the next caller.
        for (int i = 0; i < a.Length; i++) Assert.Same(a[i], b[i]);
        Assert.Equal(0, TestBind.RegistrationOrder);
        Assert.Contains(LuaBinder.BindLists, l => l.Name == "V3D.Lua.Tests.TestBind" && l.Order == 0);
    }

    [Fact]
    public void Every_registration_function_leaves_the_stack_as_it_found_it()
    {
        using var t = new TestLua(register: false);
        IntPtr L = t.State.Handle;
        // A marker below the functions' work: if one popped too much and pushed something else,
        // the height could still agree, but the 99 checked at the end would be gone.
        lua_pushinteger(L, 99);
        foreach (var f in TestBind.GetBindList().Concat(TestBindOrder.GetBindList()))
        {
            int top = lua_gettop(L);
            f(L);
            Assert.Equal(top, lua_gettop(L));
        }
        Assert.Equal(99, lua_tointeger(L, -1));
        lua_settop(L, 0);
    }

    [Fact]
    public void A_class_registered_before_its_nearest_ancestor_links_to_the_next_registered_one()
    {
        // order: GrandBase, Leaf, MidBase
        using var t = new TestLua(true, Lists.Order);
        Assert.Equal("l", t.One("return Test.Leaf():L()"));
        Assert.Equal("g", t.One("return Test.Leaf():G()"));
        // Leaf was registered while MidBase was still unknown, so it links to GrandBase, and
        // registering MidBase later does not insert it into that chain.
        Assert.Equal(true, t.One("return Test.Leaf().M == nil"));
        Assert.Equal("m", t.One("return Test.MidBase():M()"));
        Assert.Equal("g", t.One("return Test.MidBase():G()"));
    }

    [Fact]
    public void A_class_registered_twice_behaves_as_once_and_its_subclasses_keep_its_members()
    {
        // The second list, at order 5, runs the same bind functions again over classes that
        // already exist.
        using var t = new TestLua(true, Lists.Test, new BindListInfo("again", 5, TestBind.GetBindList));
        Assert.Equal("rex:4", t.One("return Test.Dog('rex'):Describe()"));
        Assert.Equal("woof", t.One("return Test.Dog():Speak()"));
        // Read from the class table itself and not from an instance, so the class-level lookup has
        // to survive the second registration too.
        Assert.Equal("animals", t.One("return Test.Dog.Kingdom"));
        Assert.Equal("property Id is read only", t.ErrorOf("Test.Dog().Id = 1"));
    }

    [Fact]
    public void Each_state_starts_without_classes_and_an_old_class_table_is_dead_after_close()
    {
        var t1 = new TestLua();
        var cls = t1.State["Test"] as LuaTable;
        Assert.NotNull(cls);
        t1.Dispose();
        // The host object outlives the state, so it must know that its table is gone and answer
        // null instead of reading a closed state.
        Assert.False(cls!.IsAlive);
        Assert.Null(cls["Dog"]);
        using var t2 = new TestLua(register: false);
        Assert.Null(t2.State["Test"]);
    }
}
