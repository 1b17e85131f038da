using System.Collections;
using System.Numerics;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework.Resource;
using Kestrel.Framework.UI;
using Kestrel.Utils;

namespace Kestrel.UI;

/// <summary>
/// Opening, finding and closing screens and popups by their short names, and loading pictures as sprites.
/// Screens and popups are single instances: opening one that is open or still loading does nothing.
/// </summary>
public static class UIExtension
{
    public const string PopupGroup = "Popup";
    public const string PopupPrefix = "Popup/";
    public const string GuideGroup = "Guide";
    public const string GuidePrefix = "Popup/Guide/";

    public static int? OpenUI(this UIComponent uiComponent, string uiFormAssetName, string uiGroupName,
        bool isAllowMultiInstance, bool canPauseCoveredUIForm, object? userData)
        => OpenUI(uiComponent, uiFormAssetName, uiGroupName, isAllowMultiInstance, canPauseCoveredUIForm, false, userData);

    /// <returns>The serial of the new form, or null when the form is open or loading and several are not allowed.</returns>
    public static int? OpenUI(this UIComponent uiComponent, string uiFormAssetName, string uiGroupName,
        bool isAllowMultiInstance, bool canPauseCoveredUIForm, bool isImmediatelyClose, object? userData)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        string assetName = AssetUtil.GetUIFormAsset(uiFormAssetName);
        if (!isAllowMultiInstance)
        {
            if (uiComponent.IsLoadingUIForm(assetName))
            {
                return null;
            }

            var group = uiComponent.GetUIGroup(uiGroupName);
            var open = group?.GetUIForm(assetName);
            if (open is not null)
            {
                if (!isImmediatelyClose)
                {
                    return null;
                }

                uiComponent.CloseUIForm(open.SerialId);
            }
        }

        return uiComponent.OpenUIForm(assetName, uiGroupName, Constant.AssetPriority.UIFormAsset, canPauseCoveredUIForm, userData);
    }

    /// <summary>Closes the open instance of that asset in that group, if any.</summary>
    public static void CloseUI(this UIComponent uiComponent, string uiFormAssetName, string uiGroupName)
    {
        var form = GetUIForm(uiComponent, uiFormAssetName, uiGroupName);
        if (form is not null)
        {
            uiComponent.CloseUIForm(form.SerialId);
        }
    }

    /// <summary>Whether the asset is open: in the named group, in any group when the name is empty, never in a missing group.</summary>
    public static bool HasUIForm(this UIComponent uiComponent, string uiFormAssetName, string? uiGroupName = null)
        => GetUIForm(uiComponent, uiFormAssetName, uiGroupName) is not null;

    public static bool HasUIForm(this UIComponent uiComponent, int serialId, string? uiGroupName = null)
    {
        if (string.IsNullOrEmpty(uiGroupName))
        {
            return uiComponent.HasUIForm(serialId);
        }

        return uiComponent.GetUIGroup(uiGroupName)?.HasUIForm(serialId) ?? false;
    }

    public static UIForm? GetUIForm(this UIComponent uiComponent, string uiFormAssetName, string? uiGroupName = null)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        string assetName = AssetUtil.GetUIFormAsset(uiFormAssetName);
        if (string.IsNullOrEmpty(uiGroupName))
        {
            return uiComponent.GetUIForm(assetName);
        }

        return uiComponent.GetUIGroup(uiGroupName)?.GetUIForm(assetName);
    }

    public static int? OpenPopup(this UIComponent uiComponent, string popupName, object? userData)
        => OpenUI(uiComponent, PopupPrefix + popupName, PopupGroup, false, false, false, userData);

    public static int? OpenPopup(this UIComponent uiComponent, string popupName, bool isAllowMultiInstance, object? userData)
        => OpenUI(uiComponent, PopupPrefix + popupName, PopupGroup, isAllowMultiInstance, false, false, userData);

    public static bool HasPopup(this UIComponent uiComponent, string popupName)
        => HasUIForm(uiComponent, PopupPrefix + popupName, PopupGroup);

    public static int GetPopupCount(this UIComponent uiComponent)
        => uiComponent.GetUIGroup(PopupGroup)?.UIFormCount ?? 0;

    /// <summary>The popup's logic when it is open and is a popup; null otherwise.</summary>
    public static BasePopup? GetPopup(this UIComponent uiComponent, string popupName)
        => GetUIForm(uiComponent, PopupPrefix + popupName, PopupGroup)?.Logic as BasePopup;

    /// <summary>Closes the popup at once (its "Hide" animation still plays), when it is open.</summary>
    public static void ClosePopup(this UIComponent uiComponent, string popupName)
        => GetPopup(uiComponent, popupName)?.Close(true, null);

    /// <summary>Closes every open instance of the popup.</summary>
    public static void ClosePopups(this UIComponent uiComponent, string popupName)
        => CloseAll(uiComponent, PopupPrefix + popupName, PopupGroup);

    public static bool HasGuide(this UIComponent uiComponent, string guideName)
        => HasUIForm(uiComponent, GuidePrefix + guideName, GuideGroup);

    public static int? OpenGuide(this UIComponent uiComponent, string guideName, object? userData)
        => OpenUI(uiComponent, GuidePrefix + guideName, GuideGroup, false, false, false, userData);

    public static void CloseGuide(this UIComponent uiComponent, string guideName)
    {
        var form = GetUIForm(uiComponent, GuidePrefix + guideName, GuideGroup);
        (form?.Logic as BasePopup)?.Close(true, null);
    }

    private static void CloseAll(UIComponent uiComponent, string uiFormAssetName, string uiGroupName)
    {
        var group = uiComponent.GetUIGroup(uiGroupName);
        if (group is null)
        {
            return;
        }

        foreach (var form in group.GetUIForms(AssetUtil.GetUIFormAsset(uiFormAssetName)))
        {
            (form.Logic as BasePopup)?.Close(true, null);
        }
    }

    /// <summary>
    /// The normalised scroll position (0 to 1) that brings child <paramref name="index"/> of a uniform list into
    /// view, <paramref name="offset"/> pixels further on. A view it cannot measure logs why and gives 1 for
    /// <paramref name="inverse"/>, 0 otherwise.
    /// </summary>
    public static float GetScrollViewNormalizedPosition(this ScrollRect scroll, int index, bool inverse, float offset = 0f)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        float fallback = inverse ? 1f : 0f;
        var viewport = scroll.Viewport;
        var content = scroll.Content;
        if (viewport is null || content is null)
        {
            Debug.LogError("ScrollView的Content或Viewport为空");
            return fallback;
        }

        if (content.Transform.ChildCount == 0 || content.Transform.GetChild(0) is not RectTransform first)
        {
            Debug.LogError("Content下面没有物体或不是RectTransform");
            return fallback;
        }

        if (scroll.Vertical && scroll.Horizontal)
        {
            Debug.LogError("vertical和horizontal只能勾选一个");
            return fallback;
        }

        float result;
        if (scroll.Vertical)
        {
            var layout = content.GameObject.GetComponent<VerticalLayoutGroup>();
            if (layout is null)
            {
                Debug.LogError("获取VerticalLayoutGroup失败");
                return fallback;
            }

            float pos = (first.Rect.Height + layout.Spacing) * index;
            float range = content.Rect.Height - viewport.Rect.Height;
            result = inverse ? 1f - ((pos + offset) / range) : (pos - offset) / range;
        }
        else if (scroll.Horizontal)
        {
            var layout = content.GameObject.GetComponent<HorizontalLayoutGroup>();
            if (layout is null)
            {
                Debug.LogError("获取HorizontalLayoutGroup失败");
                return fallback;
            }

            float pos = (first.Rect.Width + layout.Spacing) * index;
            float range = content.Rect.Width - viewport.Rect.Width;
            result = inverse ? 1f - ((pos - offset) / range) : (pos + offset) / range;
        }
        else
        {
            return fallback;
        }

        // a list no longer than its viewport has nowhere to scroll
        return float.IsNaN(result) ? fallback : Math.Clamp(result, 0f, 1f);
    }

    /// <summary>Scrolls the view horizontally so that child <paramref name="index"/> comes into view.</summary>
    public static void HorizontalPositionAt(this ScrollRect scroll, int index, bool inverse, float offset = 0f)
        => scroll.HorizontalNormalizedPosition = GetScrollViewNormalizedPosition(scroll, index, inverse, offset);

    /// <summary>Loads a picture and hands it over as a sprite; a plain texture is wrapped whole with a centred pivot.</summary>
    public static void LoadSprite(this UIComponent uiComponent, string path, Action<Sprite> callback)
        => LoadSprite(uiComponent, path, Constant.AssetPriority.UIFormAsset, callback);

    /// <summary>Loads a picture at a priority of its own: pictures that may come late wait behind the forms.</summary>
    public static void LoadSprite(this UIComponent uiComponent, string path, int priority, Action<Sprite> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ResourceLoader(uiComponent).LoadAsset(path, typeof(Sprite), priority,
            new LoadAssetCallbacks((_, asset, _, _) =>
            {
                switch (asset)
                {
                    case Sprite s:
                        callback(s);
                        break;
                    case Texture2D t:
                        callback(Sprite.Create(t, new RectF(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f)));
                        break;
                }
            }),
            null);
    }

    /// <summary>Loads a picture as a nine-slice sprite with the given border (left, bottom, right, top).</summary>
    public static void LoadSprite(this UIComponent uiComponent, string path, Vector4 border, Action<Sprite> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ResourceLoader(uiComponent).LoadAsset(path, null, Constant.AssetPriority.UIFormAsset,
            new LoadAssetCallbacks((_, asset, _, _) =>
            {
                var texture = asset switch
                {
                    Texture2D t => t,
                    Sprite s => s.Texture,
                    _ => null,
                };
                if (texture is not null)
                {
                    callback(Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border));
                }
            }),
            null);
    }

    /// <summary>Closes the form of that logic at once.</summary>
    public static void CloseUIForm(UIFormLogic uiForm)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        GameEntry.UI.CloseUIForm(uiForm.UIForm);
    }

    /// <summary>Fades an opacity control to a target over game time, frame by frame, ending exactly on the target.</summary>
    public static IEnumerator FadeToAlpha(CanvasGroup canvasGroup, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        float time = 0f;
        float originalAlpha = canvasGroup.Alpha;
        while (time < duration)
        {
            time += Engine.Time.DeltaTime;
            canvasGroup.Alpha = originalAlpha + (alpha - originalAlpha) * Math.Clamp(time / duration, 0f, 1f);
            yield return WaitForEndOfFrame.Instance;
        }

        canvasGroup.Alpha = alpha;
    }

    /// <summary>Moves a slider to a target over game time, frame by frame, ending exactly on the target.</summary>
    public static IEnumerator SmoothValue(Slider slider, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        float time = 0f;
        float originalValue = slider.Value;
        while (time < duration)
        {
            time += Engine.Time.DeltaTime;
            slider.Value = originalValue + (value - originalValue) * Math.Clamp(time / duration, 0f, 1f);
            yield return WaitForEndOfFrame.Instance;
        }

        slider.Value = value;
    }

    private static IResourceLoader ResourceLoader(UIComponent uiComponent)
        => uiComponent.ResourceLoader ?? GameEntry.Resource;
}
