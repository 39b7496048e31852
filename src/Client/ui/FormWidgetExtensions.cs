using V3D.Engine;
using V3D.Lua;
using V3D.UI;

namespace V3D.Client;

/// <summary>The scripts' operations on buttons: title and its colour, selected state, the state-change callback, the click sound.</summary>
[LuaExtension(typeof(ButtonWidget))]
public static class ButtonWidgetExtension
{
    public enum ButtonSelectType
    {
        UnSelected = 0,
        Selected = 1,
    }

    public delegate void EventChangeDelegate(int eventType);

    public static void SetText(this ButtonWidget b, string txt) => b.title = txt;

    public static string GetText(this ButtonWidget b) => b.title;

    /// <summary>Title colour from components on a 0..255 scale, not clamped.</summary>
    public static void SetTitleColor(this ButtonWidget b, float r, float g, float bl, float a) => b.titleColor = new Color(r / 255f, g / 255f, bl / 255f, a / 255f);

    public static Color GetTitleColor(this ButtonWidget b) => b.titleColor;

    public static void SetSelected(this ButtonWidget b, bool val) => b.selected = val;

    public static bool GetSelected(this ButtonWidget b) => b.selected;

    /// <summary>fn(1) when the button is selected after a change, fn(0) otherwise.</summary>
    public static void AddChangeCallback(this ButtonWidget b, EventChangeDelegate? fn)
    {
        var l = b.onChanged;
        l.Clear();
        l.Add(() => fn?.Invoke((int)(b.selected ? ButtonSelectType.Selected : ButtonSelectType.UnSelected)));
    }

    public static void SetClickSoundEnable(this ButtonWidget b, bool val) => b.soundVolumeScale = val ? 1f : 0f;

    /// <summary>The click sound becomes the loaded clip of that bundle and asset, or none (a silent click) when it is not loaded.</summary>
    public static void ChangeClickSound(this ButtonWidget b, string soundBundleName, string soundAssetName) =>
        b.sound = AssetManager.Instance.GetAudioClipAsset(soundBundleName, soundAssetName);
}

/// <summary>The scripts' operations on combo boxes: title, choices, visible rows, selection and its change callback.</summary>
[LuaExtension(typeof(ComboBoxWidget))]
public static class ComboBoxWidgetExtension
{
    public delegate void EventChangeDelegate(int eventType, float x, float y);

    public static void SetText(this ComboBoxWidget c, string txt) => c.text = txt;

    public static string GetText(this ComboBoxWidget c) => c.text;

    public static void SetItems(this ComboBoxWidget c, string[] items) => c.items = items;

    public static void SetItemCount(this ComboBoxWidget c, int count) => c.visibleItemCount = Math.Max(1, count);

    /// <summary>Selects a choice; an index outside the choices is refused (-1 selects none).</summary>
    public static void SetSelectIndex(this ComboBoxWidget c, int index) => c.selectedIndex = index;

    public static int GetSelectIndex(this ComboBoxWidget c) => c.selectedIndex;

    /// <summary>fn(selected index, x, y) with the stage position of the input that made the choice.</summary>
    public static void AddChangeCallback(this ComboBoxWidget c, EventChangeDelegate? fn)
    {
        var l = c.onChanged;
        l.Clear();
        l.Add(ctx => fn?.Invoke(c.selectedIndex, ctx.inputEvent.x, ctx.inputEvent.y));
    }
}

/// <summary>The scripts' operations on sliders: value, maximum, and the change and grip-release callbacks.</summary>
[LuaExtension(typeof(SliderWidget))]
public static class SliderWidgetExtension
{
    public delegate void EventChangeDelegate(double value);

    public static double GetValue(this SliderWidget s) => s.value;

    public static void SetValue(this SliderWidget s, double val) => s.value = val;

    public static double GetMaxValue(this SliderWidget s) => s.max;

    public static void SetMaxValue(this SliderWidget s, double val) => s.max = val;

    public static void AddChangeCallback(this SliderWidget s, EventChangeDelegate? fn)
    {
        var l = s.onChanged;
        l.Clear();
        l.Add(() => fn?.Invoke(s.value));
    }

    public static void AddGripEndCallback(this SliderWidget s, EventChangeDelegate? fn)
    {
        var l = s.onGripTouchEnd;
        l.Clear();
        l.Add(() => fn?.Invoke(s.value));
    }
}

/// <summary>The scripts' operations on progress bars: value at once or tweened (only when it changes), maximum, plain value.</summary>
[LuaExtension(typeof(ProgressBarWidget))]
public static class ProgressBarWidgetExtension
{
    public static void SetProgressValue(this ProgressBarWidget? bar, float val)
    {
        if (bar != null && Differs(bar, val))
            bar.value = val;
    }

    /// <summary>Tweens to val over time seconds when val differs from the value (a running tween's target), so repeats start nothing.</summary>
    public static void SetProgressValueTween(this ProgressBarWidget? bar, float val, float time)
    {
        if (bar != null && Differs(bar, val))
            bar.TweenValue(val, time);
    }

    static bool Differs(ProgressBarWidget bar, float val) => MathF.Abs(val - (float)bar.value) > float.Epsilon;

    public static void SetMax(this ProgressBarWidget bar, double max) => bar.max = max;

    public static void SetValue(this ProgressBarWidget bar, double value) => bar.value = value;
}

/// <summary>The scripts' operations on movie clips: the play-end callback and replacing the clip by a package item.</summary>
[LuaExtension(typeof(MovieClipWidget))]
public static class MovieClipWidgetExtension
{
    public static void AddPlayEndCallback(this MovieClipWidget clip, EventCallback0? ev)
    {
        var l = clip.onPlayEnd;
        l.Clear();
        l.Add(() => ev?.Invoke());
    }

    /// <summary>Rebuilds the clip from item assetName of the loaded package bundleName; unknown names leave it unchanged.</summary>
    public static void SetMovieChip(this MovieClipWidget clip, string bundleName, string assetName)
    {
        var item = WidgetPackage.GetByName(bundleName)?.GetItemByName(assetName);
        if (item == null)
            return;
        clip.packageItem = item;
        clip.ConstructFromResource();
    }
}

/// <summary>The scripts' operations on labels: the title text.</summary>
[LuaExtension(typeof(LabelWidget))]
public static class LabelWidgetExtension
{
    public static void SetText(this LabelWidget label, string txt) => label.title = txt;

    public static string GetText(this LabelWidget label) => label.title;
}
