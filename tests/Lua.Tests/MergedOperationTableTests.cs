/*
 * Checks, against a live Lua state, that operations declared in separate static classes end up
 * callable on the class they extend. The first test walks Table and examines each name twice: in
 * the class description that DescribeClass returns, and by calling it from Lua with no arguments.
 * The other two tests pin chosen cases: which argument forms are accepted, which properties can be
 * written and which names must stay absent. Each test builds its own state through Registered and
 * disposes it. Where a test loops over names, it collects faults in a list and asserts once, so
 * one run reports many mismatches together.
 */
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.UI;

namespace V3D.Lua.Tests;

/// <summary>
/// The client's operations merged into engine and toolkit classes, the toolkit's own additions and the
/// names kept from the scripts, read back from a state with the five lists registered.
/// </summary>
public class MergedOperationTableTests
{
    /// <summary>
    /// The caller owns the returned state and must dispose it. Building it resets the engine loop,
    /// which is shared by the process, so two tests must not do this at the same time.
    /// </summary>
    static TestLua Registered() => TestLua.WithClientLists();

    /// <summary>
    /// Merged names that the work still going on has not built yet, as "Class.Name". They may be absent;
    /// a name listed here that is present fails the test, so the set only shrinks. Empty it at the end.
    /// </summary>
    static readonly HashSet<string> AllowedMissing = new(StringComparer.Ordinal)
    {
    };

    /// <summary>One extended class: the type, the owning class of the operations, and their names (statics on the class table).</summary>
    sealed record Row(Type Extended, Type Owner, string Instance, string Static = "");

    /// <summary>
    /// Names are compared literally and pasted into Lua chunks, so changing one letter makes the
    /// test look for a different member. The same operation name may stand in several rows, as
    /// SetPosition does, because each check is made on the row's own class. A row with only static
    /// operations passes an empty Instance string.
    /// </summary>
    static readonly Row[] Table =
    {
        new(typeof(Transform), typeof(TransformExtensions),
            "SetGlobalPosition,GetGlobalPosition,SetPosition,SetPositionX,SetPositionY,SetPositionZ,GetPosition,SetScale,GetScale,SetGlobalRotation,GetGlobalRotation,SetRotation,SetRotationAround,GetRotation,SetLookDir,SetLookAt,SetVisible,AddChild,SearchChild,SetLayer,ResetPRS,GetHeightByRaycast,SetSphereCollider,AddSphereClickEventListener,SetCollider,SetColliderZoom,PlayAnimation,IsAnimationEnd,SetAlwaysAnimate,SetAnimSpeed,SetObjInfo,SetBillboard,SetHudComponent,SetHudComponentScaleFactor,AddOffMeshLink1,AddOffMeshLink,RemoveOffMeshLink"),
        new(typeof(SceneObject), typeof(SceneObjectExtensions), "SetParent,Reset,SetPosition,SetScale,SetRotation"),
        new(typeof(Camera), typeof(CameraExtensions),
            "ScreenToWorldPos,WorldToScreenPos,CameraToWorldDir2D,RaycastFromScreenPos,WorldToUIPos,SetViewport,CheckRaycastObj,CheckRaycastAllObjs,EnableDepthTexMode,EnableLookAtLerp2,EnableLerpToAngle,IsLookAtLerpEnable,EnableColliderCheck,SetLookAtTarget,ChangeLookAtDistance,ChangeLookAtRotation,SetLookAtOffset,StartShake,StopShake,SetLookAtMinRotX,SetLookAtMaxRotX,SetLookAtColliderPointOffset,SetLookAtSphereCastRadius,GetLookAtRotationX,GetLookAtRotationY,GetLookAtDistance,SetLookAtDistance,GetLookAtRotation,SetLookAtRotation,StartImageEffect,StopImageEffect,StartWaveEffect,StopWaveEffect,CaptureSceneToTexture2D,SetCameraShakeDir,SetCameraLerpPos"),
        new(typeof(PhysicsPointerRaycaster), typeof(PointerRaycasterExtensions), "SetMask"),
        new(typeof(Renderer), typeof(RendererExtensions), "SetLightmapInfo"),
        new(typeof(ScriptComponent), typeof(EngineExtension), "StartCoroutine"),
        new(typeof(EngineObject), typeof(EngineObjectExtension), "", "Destroy"),
        new(typeof(Quaternion), typeof(QuaternionExtensions), "", "FromToRotation"),
        new(typeof(Shader), typeof(EngineShaderExtension), "", "SetGlobalVector,GetGlobalVector"),
        new(typeof(Widget), typeof(WidgetExtension),
            "SetPosition,GetChild,SetPositionX,SetPositionY,SetPositionOffsetX,SetPositionOffsetY,GetPosition,SetRotation,SetVisible,IsVisible,SetEnable,IsEnable,SetGray,IsGray,SetAlpha,GetAlpha,SetSortingOrder,SetColor,ToScreenPos,ToGlobalPos,ToLocalPos,SetPackageItem,GetSize,CenterX,CenterY,SetMaxWidth,SetMaxHeight,AddClickCallBack,AddClickLinkCallBack,SetTouchEnable,SetTouchBeginCallBack,SetTouchMoveCallBack,SetTouchEndCallBack,AddClickCaptureCallBack,SetTouchBeginCaptureCallBack,SetTouchMoveCaptureCallBack,SetTouchEndCaptureCallBack,SetTouchRollOutCallBack,GetActive,SetLongClickLinkCallBack,SetLongPressCallBack,SetPinchGestureCallBack,SetShader,SetWidth,SetHeight,TweenMoveExtend,TweenScaleExtend,TweenResizeExtend,TweenFadeExtend,TweenRotateExtend"),
        new(typeof(ContainerWidget), typeof(ContainerWidgetExtension),
            "PlayTransition,StopTransition,StopAllTransition,AddControllerCallback,AddScrollCallback,AddScrollEndCallback,AddPullDownReleaseCallback,AddPullUpReleaseCallback,SetHorizontalBarTop,SetScrollBarVisible,SetIcon"),
        new(typeof(ListWidget), typeof(ListWidgetExtension),
            "AddItemFromPool,AddRenderCallback,SetItemNum,GetItemNum,AddItemProviderCallback,AddClickItemCallback,SetForceClickedTouch,SetScrollItemToViewOnClick,AddControllerCallback,SetLastPageCallBack,SetColumnCount,GetScrollPerX"),
        new(typeof(PageController), typeof(PageControllerExtension), "SetSelectedIndexEx,GetPageCount,AddPages,SetPageCount"),
        new(typeof(ImageWidget), typeof(ImageWidgetExtension),
            "SetFlipX,SetFlipY,SetFlipXY,ClearSprite,SetSprite,SetQRCode,SetSpriteWithStreamingAsset,SetSpriteScale,SetSpriteAsyncByDesc,SetTexture,SetFillAmount,SetTouchDisabled,SetPixelAlpha,ResetPixelAlpha,CalcEraserPixel"),
        new(typeof(LoaderWidget), typeof(LoaderWidgetExtension), "SetUrl,GetContentSize,GetContentSourceSize,GetContentXY,SetSprite,ClearSprite"),
        new(typeof(TextWidget), typeof(TextWidgetExtension),
            "SetText,GetText,GetSize,SetFontSize,SetFontName,SetFontColor,GetLines,GetTextlength,SetGradientColor,SetAlign,SetVerticalAlign,SetShadowOffset,SetShadowColor,SetStrokeColor"),
        new(typeof(RichTextWidget), typeof(RichTextWidgetExtension), "SetupEmoji,GetLines,EnableLinkUnderline"),
        new(typeof(TextInputWidget), typeof(TextInputWidgetExtension), "AddFocusInCallback,AddFocusOutCallback,AddChangeCallback,AddSubmitCallback,CloseKeyBoard"),
        new(typeof(ButtonWidget), typeof(ButtonWidgetExtension), "SetText,GetText,SetTitleColor,GetTitleColor,SetSelected,GetSelected,AddChangeCallback,SetClickSoundEnable,ChangeClickSound"),
        new(typeof(ComboBoxWidget), typeof(ComboBoxWidgetExtension), "SetText,GetText,SetItems,SetItemCount,SetSelectIndex,GetSelectIndex,AddChangeCallback"),
        new(typeof(SliderWidget), typeof(SliderWidgetExtension), "GetValue,SetValue,GetMaxValue,SetMaxValue,AddChangeCallback,AddGripEndCallback"),
        new(typeof(ProgressBarWidget), typeof(ProgressBarWidgetExtension), "SetProgressValue,SetProgressValueTween,SetMax,SetValue"),
        new(typeof(MovieClipWidget), typeof(MovieClipWidgetExtension), "AddPlayEndCallback,SetMovieChip"),
        new(typeof(LabelWidget), typeof(LabelWidgetExtension), "SetText,GetText"),
        new(typeof(ShapeWidget), typeof(ShapeWidgetExtension), "SetModel,SetSceneObject,GetRenderImage,GetUIRtMap"),
    };

    /// <summary>
    /// An empty string gives no names at all, so an unused column in a row simply adds no checks.
    /// </summary>
    static IEnumerable<string> Names(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Throws instead of returning null, so an unregistered type fails here with its name and not
    /// later as a broken Lua chunk.
    /// </summary>
    static string LuaNameOf(TestLua t, Type type) => t.State.DescribeClass(type)?.LuaName ?? throw new Xunit.Sdk.XunitException(type + " is not registered");

    /// <summary>
    /// A name passes when it is in the function set of its kind, is not in the set of the other
    /// kind, and answers an empty call the way that kind should.
    /// </summary>
    [Fact]
    public void Every_merged_operation_is_a_member_of_the_class_it_extends()
    {
        using var t = Registered();
        var faults = new List<string>();
        // Kept apart from the faults because absence is judged only after the loop, when it is
        // compared with AllowedMissing in both directions.
        var absent = new List<string>();
        foreach (var row in Table)
        {
            // The language compiles a static class to one that is both abstract and sealed, hence
            // the two flags. Owner is used only here; the names are looked up on the extended
            // class.
            Assert.True(row.Owner.IsAbstract && row.Owner.IsSealed, row.Owner + " is a static class");
            var view = t.State.DescribeClass(row.Extended) ?? throw new Xunit.Sdk.XunitException(row.Extended + " is not registered");
            string lua = view.LuaName;
            // Both columns run through the same checks, with the flag saying which function set
            // should hold the name.
            foreach (var (names, isStatic) in new[] { (row.Instance, false), (row.Static, true) })
                foreach (var n in Names(names))
                {
                    // Has the same "Class.Name" form as the entries of AllowedMissing, for example
                    // Transform.SetPosition, since the two are compared below.
                    string key = row.Extended.Name + "." + n;
                    var own = isStatic ? view.StaticFunctions : view.InstanceFunctions;
                    var other = isStatic ? view.InstanceFunctions : view.StaticFunctions;
                    // Runs before the absence check, so a name registered under the wrong kind is
                    // reported for its kind and also counted as absent.
                    if (other.Contains(n)) faults.Add(key + (isStatic ? " is an instance function" : " is a static function"));
                    // An absent name is not called: calling nil would only add a second, less
                    // clear fault for the same cause.
                    if (!own.Contains(n)) { absent.Add(key); continue; }
                    // Through the class table: an instance function wants its object, a static one does not.
                    string? err = t.ErrorOf($"return {lua}.{n}()");
                    // The comparison is with the binder's exact message. An err of null means that
                    // the call succeeded, which counts as not wanting an object.
                    bool wantsSelf = err == "expect self, but get null";
                    // Equal flags are the wrong combinations: an instance function that did not
                    // ask for its object (false, false) or a static one that did (true, true).
                    // EngineObject.Destroy called with nothing reports that no override matched,
                    // so wantsSelf is false, isStatic is true and no fault is added.
                    if (wantsSelf == isStatic) faults.Add(key + " called with nothing: " + (err ?? "no error"));
                }
        }
        // With an empty allowed set each absent name becomes a fault here, and the loop after this
        // one has nothing to go through.
        foreach (var key in absent.Where(k => !AllowedMissing.Contains(k))) faults.Add(key + " is missing");
        foreach (var key in AllowedMissing.Where(k => !absent.Contains(k))) faults.Add(key + " is there: take it off the allowed-missing set");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Shows by example which argument forms the static functions accept. FromToRotation takes six
    /// numbers, the two directions, and returns three angles in degrees: turning (0, 0, 1) onto (1,
    /// 0, 0) is a quarter turn about y, so the result is near 0, 90, 0. The tolerance of 1e-3
    /// allows for rounding.
    /// </summary>
    [Fact]
    public void The_static_replacements_stand_where_the_engine_members_would()
    {
        using var t = Registered();
        // The engine's own forms (two vectors, a name and a vector, one object and nothing else) are gone.
        Assert.Equal(true, t.One("local x, y, z = Quaternion.FromToRotation(0, 0, 1, 1, 0, 0) return math.abs(x) < 1e-3 and math.abs(y - 90) < 1e-3 and math.abs(z) < 1e-3"));
        // Two vector objects do not fit the six-number form, so no candidate matches. The whole
        // message is compared, which makes the binder's wording part of what this test fixes.
        Assert.Equal("No matched override function FromToRotation to call", t.ErrorOf("return Quaternion.FromToRotation(Vector3.Forward, Vector3.Right)"));
        // The setter takes an argument before the name, filled with nil here, while the getter
        // takes the name alone. Lua numbers come back as boxed doubles, so the expected values are
        // written as doubles too.
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 4.0 }, t.Run("Shader.SetGlobalVector(nil, '_Merged', 1, 2, 3, 4) return Shader.GetGlobalVector('_Merged')"));
        Assert.Equal("No matched override function SetGlobalVector to call", t.ErrorOf("Shader.SetGlobalVector('_Merged', Vector4(1, 2, 3, 4))"));
        Assert.Equal("No matched override function GetGlobalVector to call", t.ErrorOf("return Shader.GetGlobalVector()"));
        // The no-match message, and not the one about a missing self, shows that Destroy is bound
        // as a static function.
        Assert.Equal("No matched override function Destroy to call", t.ErrorOf("EngineObject.Destroy()"));
        // Subclass tables reach the replacement through their parent link.
        Assert.Equal(true, t.One("return Transform.Destroy == EngineObject.Destroy and SceneObject.Destroy == EngineObject.Destroy"));
    }

    /// <summary>
    /// Works in three stages: descriptions of the registered classes, then objects and values read
    /// through Lua, then names that must not exist.
    /// </summary>
    [Fact]
    public void The_toolkits_additions_are_members_of_its_classes_and_its_internal_steps_are_not()
    {
        using var t = Registered();
        var faults = new List<string>();
        // Adds a fault for each name missing from the chosen function set. The type must be
        // registered, since the description is used without a null check.
        void Functions(Type type, bool isStatic, string names)
        {
            var v = t.State.DescribeClass(type)!;
            foreach (var n in Names(names))
                if (!(isStatic ? v.StaticFunctions : v.InstanceFunctions).Contains(n)) faults.Add($"{type.Name}.{n}: no {(isStatic ? "static" : "instance")} function");
        }
        // Needs exactly one property of that name, readable, with the given static and write
        // flags. The count is tested first so that p[0] is only reached when there is an element.
        void Property(Type type, string name, bool isStatic, bool canWrite)
        {
            var v = t.State.DescribeClass(type)!;
            var p = v.Properties.Where(p => p.Name == name).ToList();
            if (p.Count != 1 || p[0].IsStatic != isStatic || !p[0].CanRead || p[0].CanWrite != canWrite)
                faults.Add($"{type.Name}.{name}: {(p.Count == 1 ? p[0].ToString() : "absent")}");
        }
        Functions(typeof(Widget), false, "SetLongPressGesture,ClearLongPressGesture,SetPincheGesture,ClearPincheGesture");
        Functions(typeof(ImageWidget), false, "SetImageScale9Grid,SetImageScaleByTile,SetImageTileGridIndice,SetSpriteAsync,ClearAysncSprite,SetSpriteStreamAsset");
        // The two flags are isStatic and canWrite, so false, true means an instance property that
        // can be read and written; true, false below means a static one that can only be read.
        Property(typeof(ImageWidget), "touchDisabled", false, true);
        Functions(typeof(ListWidget), false, "SetScrollEnable,SetIndexEnabled");
        Functions(typeof(WidgetScrollPane), false, "SetHorizontalBarTop,SetScrollBarVisible");
        Functions(typeof(WidgetPackage), true, "LoadPackage");
        Property(typeof(WidgetPackage), "bundleName", false, false);
        Property(typeof(ButtonWidget), "soundBundleName", true, false);
        Property(typeof(ButtonWidget), "soundAssetName", true, false);
        Property(typeof(WidgetShaderConfig), "ShaderBundleArr", true, true);
        Property(typeof(WidgetPanel), "notchHeight", false, true);
        Functions(typeof(WidgetFontManager), true, "RegisterDynamicFont");
        // Asserted before the Lua calls that follow, so that faults already collected are not lost
        // if one of those fails.
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // The class is created by calling its table, once with one argument and once with three,
        // and name must be readable after both.
        string font = LuaNameOf(t, typeof(WidgetDynamicFont));
        Assert.Equal(new object?[] { "a", "b" }, t.Run($"return {font}('a').name, {font}('b', 'fonts/b.ab', 'b').name"));
        Assert.Equal(4L, t.One("return UI.FitScreen.FitNotchSize"));

        // Kept from the scripts: absent from the class and from everything it links to.
        foreach (var (type, name) in new[] { (typeof(UIStage), "SetAudioListenerEnable"), (typeof(WidgetPackage), "AddPackage"), (typeof(WidgetPackage), "LoadAssetFunc") })
        {
            // Reading an unknown name from a class table gives nil without an error, while
            // assigning to it raises one, so both are checked. The value print is just a function
            // at hand to assign.
            string lua = LuaNameOf(t, type);
            Assert.Equal(true, t.One($"return {lua}.{name} == nil"));
            Assert.Equal($"can not find {name}", t.ErrorOf($"{lua}.{name} = print"));
        }
        // Asks the same question of the object that inst returns, not of the class table.
        Assert.Equal(true, t.One($"return {LuaNameOf(t, typeof(UIStage))}.inst.SetAudioListenerEnable == nil"));
    }
}
