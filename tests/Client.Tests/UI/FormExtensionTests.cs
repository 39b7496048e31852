/*
 * Drives buttons, combo boxes, sliders, progress bars, movie clips and labels from Lua and by
 * touch, then checks widget state and what the scripts were told. Boot comes first in each test:
 * it creates the fixture, registers the package and sets the Lua global root. Scripts register
 * note(tag) as a callback, and u.Notes() returns each call as the tag, a colon and the arguments,
 * so "end:" is a call without arguments. Widgets pass between C# and Lua through F.State and
 * F.Global, and time moves on through u.Frame.
 */
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Audio;
using V3D.UI;

namespace V3D.Client.Tests.UI;

public class FormExtensionTests
{
    const string Json = """
        { "id": "form0001", "name": "Form",
          "atlases": [ { "file": "atlas0", "width": 64, "height": 32 } ],
          "items": [
            { "type": "image", "id": "i0", "name": "red", "atlas": 0, "rect": [0, 0, 32, 32] },
            { "type": "image", "id": "i1", "name": "green", "atlas": 0, "rect": [32, 0, 32, 32] },
            { "type": "component", "id": "c1", "name": "Check", "extension": "button", "size": [100, 50], "mode": "check",
              "children": [ { "type": "text", "name": "title", "size": [100, 50] } ] },
            { "type": "component", "id": "c2", "name": "Spin", "extension": "movieclip", "frames": [ "red", "green", "red" ], "interval": 0.1 },
            { "type": "component", "id": "c3", "name": "Swing", "extension": "movieclip", "frames": [ "green", "red" ], "interval": 0.5 } ] }
        """;

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, hence the using in each test.
    /// </summary>
    static UiFixture Boot()
    {
        var u = new UiFixture();
        u.AddPackage("form", Json);
        u.Run("root = UI.WidgetRoot.inst");
        return u;
    }

    static void Tap(float x, float y) => UiFixture.Tap(x, y);

    [Fact]
    public void A_button_reports_its_state_to_the_last_callback_and_its_sound_can_be_switched()
    {
        using var u = Boot();
        var clip = new AudioClip(new float[10], 1, 8000, "click");
        // These hooks are static, so they are set before the first tap; the clicks are then
        // counted in the stage's playedSounds.
        UIHost.soundEnabled = () => true;
        UIHost.soundVolume = () => 0.5f;
        UIHost.playSound = null;
        var b = (ButtonWidget)WidgetPackage.CreateObject("Form", "Check")!;
        b.sound = clip;
        WidgetRoot.inst.AddChild(b);
        u.F.State["b"] = b;
        // Registering "g" replaces "f", which is why no "f" note is expected below.
        u.Run("""
            b:AddChangeCallback(note("f"))
            b:AddChangeCallback(note("g"))
            b:SetTitleColor(255, 0, 0, 128)
            b:SetText("Go")
            """);
        Tap(10, 10);
        Tap(10, 10);
        // The button is in check mode, so each tap flips its state: 1 after the first, 0 after the
        // second.
        Assert.Equal(["g:1", "g:0"], u.Notes());
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), b.titleColor);
        Assert.Equal("Go", u.Eval("b:GetText()"));
        Assert.Equal(2, UIStage.inst.playedSounds.Count);
        Assert.Equal(0.5f, UIStage.inst.playedSounds[0].Volume);

        // Muting affects the sound alone: the next tap still toggles the button and adds a third
        // note.
        u.Run("b:SetClickSoundEnable(false)");
        Tap(10, 10);
        Assert.Equal(2, UIStage.inst.playedSounds.Count);
        Assert.Equal(["g:1", "g:0", "g:1"], u.Notes());
        // The bundle does not exist, so the button ends up with no sound, and a tap plays nothing
        // although sound is enabled again.
        u.Run("b:SetClickSoundEnable(true) b:ChangeClickSound('audio/none.ab', 'none')");
        Tap(10, 10);
        Assert.Equal(2, UIStage.inst.playedSounds.Count);
        Assert.Null(b.sound);
    }

    [Fact]
    public void A_combo_box_refuses_indices_outside_its_items_and_reports_the_choosing_click()
    {
        using var u = Boot();
        // Index 7 is refused for four items and the selection stays at -1. SetItemCount(2) limits
        // the rows in view, not the items. The callback is added after the selections made by
        // script, so it records taps alone.
        u.Run("""
            c = UI.ComboBoxWidget()
            c:SetSize(200, 40)
            c:SetXY(100, 100)
            root:AddChild(c)
            c:SetItems({ "near", "middle", "far", "very far" })
            c:SetSelectIndex(7)
            i0 = c:GetSelectIndex()
            c:SetSelectIndex(1)
            c:SetItemCount(2)
            c:AddChangeCallback(note("pick"))
            """);
        Assert.Equal(-1L, u.F.Global("i0"));
        Assert.Equal("middle", u.Eval("c:GetText()"));
        var combo = (ComboBoxWidget)u.F.Global("c")!;
        Tap(150, 120);
        var popup = combo.popupList!;
        Assert.NotNull(popup);
        // As wide as the combo and two rows high, while all four items exist as children; the rest
        // is reached by scrolling.
        Assert.Equal(new Vector2(200, 72), popup.size);
        Assert.Equal(4, popup.numChildren);
        Assert.True(popup.scrollPane!.maxY > 0);
        // rows beyond the two in view are clipped; scrolled down, "far" can be chosen
        var row = popup.GetChildAt(2);
        popup.scrollPane.ScrollBottom();
        // Taken after scrolling, because the row's stage position moves with the content.
        var at = row.LocalToGlobal(new Vector2(20, 10));
        Tap(at.x, at.y);
        Assert.False(combo.isPopupOpen);
        Assert.Equal(2, combo.selectedIndex);
        Assert.Equal("far", combo.text);
        // The note carries the chosen index and then the position of the tap that chose it.
        Assert.Equal([$"pick:2,{at.x},{at.y}"], u.Notes());

        Tap(150, 120);
        Assert.True(combo.isPopupOpen);
        // A tap outside the popup closes it without choosing, so the single note from before
        // remains.
        Tap(600, 900);
        Assert.False(combo.isPopupOpen);
        Assert.Single(u.Notes());
    }

    [Fact]
    public void A_slider_reports_every_change_and_the_value_at_the_release()
    {
        using var u = Boot();
        u.Run("""
            s = UI.SliderWidget()
            s:SetSize(220, 20)
            root:AddChild(s)
            s:SetMaxValue(200)
            s:SetValue(50)
            s:AddChangeCallback(note("v"))
            s:AddGripEndCallback(note("end"))
            """);
        var s = (SliderWidget)u.F.Global("s")!;
        var grip = s.GetChildByName("grip")!;
        // A value of 50 out of 200 puts the grip at 50, so one unit equals one pixel of travel.
        Assert.Equal(50, grip.x);
        // The finger starts 10 pixels into the grip. Moving 50 pixels to the right turns 50 into
        // 100; moving to 300 would give 290, which is clamped to 200. The release adds the end
        // note and no further change.
        UIStage.inst.TouchBegin(0, 60, 10);
        UIStage.inst.TouchMove(0, 110, 10);
        UIStage.inst.TouchMove(0, 300, 10);
        UIStage.inst.TouchEnd(0, 300, 10);
        Assert.Equal(["v:100", "v:200", "end:200"], u.Notes());
        Assert.Equal(200, grip.x);

        // A maximum of 0 pulls the value down to 0 and must not cause a division by zero in the
        // grip and bar layout, nor in the touch that follows.
        u.Run("s:SetMaxValue(0)");
        Assert.Equal(0.0, u.Eval("s:GetValue()"));
        Assert.Equal(0, grip.x);
        Assert.Equal(0, s.GetChildByName("bar")!.width);
        UIStage.inst.TouchBegin(0, 60, 10);
        UIStage.inst.TouchEnd(0, 60, 10);
        Assert.Equal(0.0, s.value);
    }

    [Fact]
    public void A_progress_bar_changes_only_on_a_new_value_and_a_repeated_tween_starts_once()
    {
        using var u = Boot();
        u.Run("""
            p = UI.ProgressBarWidget()
            p:SetSize(200, 20)
            root:AddChild(p)
            p:SetMax(100)
            p:SetValue(10)
            """);
        var p = (ProgressBarWidget)u.F.Global("p")!;
        // Asking again for the same target must not disturb the running tween. Five frames of 0.1
        // s cover half of the second, so the shown value is near 10 + 50 * 0.5 = 35, while value
        // already holds the target.
        for (int i = 0; i < 5; i++)
        {
            u.Run("p:SetProgressValueTween(60, 1)");
            u.Frame(0.1);
        }
        Assert.Equal(60, p.value);
        Assert.InRange(p.shownValue, 30, 40);
        // 60 equals the stored target, so the call is ignored and the tween runs on.
        u.Run("p:SetProgressValue(60)");
        Assert.True(p.isTweening);
        // Near 60 neighbouring floats are about 0.0000038 apart, so this rounds to a float other
        // than 60; it counts as a new value and ends the tween.
        u.Run("p:SetProgressValue(60.000004)");
        Assert.False(p.isTweening);
        Assert.Equal((double)60.000004f, p.value);
        Assert.Equal(120, p.GetChildByName("bar")!.width, 3);
        Assert.Equal("60%", ((TextWidget)p.GetChildByName("title")!).text);
        // Unlike SetProgressValue, SetValue ends the tween even when given the value already
        // stored.
        u.Run("p:SetProgressValueTween(80, 1) p:SetValue(80)");
        Assert.False(p.isTweening);
        Assert.Equal(80, p.shownValue);
        u.Run("p:SetMax(0)");
        Assert.Equal(0, p.GetChildByName("bar")!.width);
    }

    [Fact]
    public void A_movie_clip_plays_its_frames_ends_its_plays_and_takes_another_item()
    {
        using var u = Boot();
        var clip = (MovieClipWidget)WidgetPackage.CreateObject("Form", "Spin")!;
        WidgetRoot.inst.AddChild(clip);
        u.F.State["clip"] = clip;
        // The item declares no size, so the clip takes that of its 32 x 32 sprites.
        Assert.Equal((3, 32f, 32f), (clip.frameCount, clip.width, clip.height));
        u.Run("clip:AddPlayEndCallback(note('end'))");
        clip.Play(2);
        var seen = new List<int>();
        for (int i = 0; i < 12; i++) { u.Frame(0.1); seen.Add(clip.frame); }
        // Two passes over three frames: the first runs 0, 1, 2, the second 0, 1, 2, and the clip
        // then rests on its last frame. The end callback fires once.
        Assert.Equal([1, 2, 0, 1, 2, 2, 2, 2, 2, 2, 2, 2], seen);
        Assert.Equal(["end:"], u.Notes());

        // An unknown item leaves the current frames in place; a known one replaces both frames and
        // interval.
        u.Run("clip:SetMovieChip('Form', 'Nothing')");
        Assert.Equal(3, clip.frameCount);
        u.Run("clip:SetMovieChip('Form', 'Swing')");
        Assert.Equal(2, clip.frameCount);
        Assert.Equal(0.5f, clip.interval);

        u.Run("l = UI.LabelWidget() l:SetSize(100, 30) l:SetText('Name')");
        Assert.Equal("Name", u.Eval("l:GetText()"));
    }
}
