/*
 * Lets the user pick one of a list of options, each with a text or a sprite, and fades the list in
 * and out with a small tween system. A click or submit leads to Show, which clones the template
 * into a list, clones an item per option, measures and places them, and lays a transparent blocker
 * under the list. Choosing an item stores its index, refreshes the caption, raises the change
 * event and then calls Hide; a click on the blocker calls Hide directly. Hide starts a fade-out
 * and a delayed destroy, so the list field stays set until the fade time has passed, and Show
 * refuses to open another list meanwhile. The fades run through TweenRunner, which advances a
 * FloatTween as a routine on the drop-down and writes the list's CanvasGroup alpha.
 */
using System.Collections;
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Qorv.UI;

/// <summary>A value the tween runner moves toward its target over time.</summary>
public interface ITweenValue
{
    void TweenValue(float floatPercentage);
    bool ignoreTimeScale { get; }
    float duration { get; }
    bool ValidTarget();
}

/// <summary>A float from a start to a target value, reported through its change event.</summary>
public struct FloatTween : ITweenValue
{
    public sealed class FloatTweenCallback : EngineEvent<float> { }

    /// <summary>
    /// Created by the first AddOnChangedCallback. Copies of the struct made after that share this
    /// object; a copy made before it has no target, so listeners must be added before the tween is
    /// handed to a runner.
    /// </summary>
    private FloatTweenCallback? m_Target;
    private float m_StartValue;
    private float m_TargetValue;
    private float m_Duration;
    private bool m_IgnoreTimeScale;

    public float startValue { readonly get => m_StartValue; set => m_StartValue = value; }
    public float targetValue { readonly get => m_TargetValue; set => m_TargetValue = value; }
    public float duration { readonly get => m_Duration; set => m_Duration = value; }
    public bool ignoreTimeScale { readonly get => m_IgnoreTimeScale; set => m_IgnoreTimeScale = value; }

    /// <summary>
    /// Interpolates linearly on the clamped fraction and sends the result to the listeners: from 1
    /// to 0 at 0.25 it reports 0.75. Without a listener it does nothing.
    /// </summary>
    public void TweenValue(float floatPercentage)
    {
        if (!ValidTarget()) return;
        float p = MathX.Clamp01(floatPercentage);
        m_Target!.Invoke(m_StartValue + (m_TargetValue - m_StartValue) * p);
    }

    public void AddOnChangedCallback(Action<float> callback)
    {
        m_Target ??= new FloatTweenCallback();
        m_Target.AddListener(callback);
    }

    public readonly bool GetIgnoreTimescale() => m_IgnoreTimeScale;
    public readonly float GetDuration() => m_Duration;
    public readonly bool ValidTarget() => m_Target is not null;
}

/// <summary>A colour from a start to a target colour: all channels, the colour only, or the alpha only.</summary>
public struct ColorTween : ITweenValue
{
    public enum ColorTweenMode { All, RGB, Alpha }

    public sealed class ColorTweenCallback : EngineEvent<Color> { }

    private ColorTweenCallback? m_Target;
    public Color startColor;
    public Color targetColor;
    public ColorTweenMode tweenMode;
    public float duration { readonly get; set; }
    public bool ignoreTimeScale { readonly get; set; }

    public void TweenValue(float floatPercentage)
    {
        if (!ValidTarget()) return;
        var c = Color.Lerp(startColor, targetColor, floatPercentage);
        // The interpolation covers all four channels, so a restricted mode puts the start colour's
        // values back into the channels it must leave alone.
        if (tweenMode == ColorTweenMode.Alpha) { c.r = startColor.r; c.g = startColor.g; c.b = startColor.b; }
        else if (tweenMode == ColorTweenMode.RGB) c.a = startColor.a;
        m_Target!.Invoke(c);
    }

    public void AddOnChangedCallback(Action<Color> callback)
    {
        m_Target ??= new ColorTweenCallback();
        m_Target.AddListener(callback);
    }

    public readonly bool ValidTarget() => m_Target is not null;
}

/// <summary>Runs one tween at a time as a routine of its container; a new one stops the old.</summary>
public sealed class TweenRunner<T> where T : struct, ITweenValue
{
    private Behaviour? m_CoroutineContainer;
    private Routine? m_Tween;

    public void Init(Behaviour container) => m_CoroutineContainer = container;

    /// <summary>
    /// Works on its own copy of the tween. Time is added before each report, so the first step
    /// already shows progress: a duration of 0.15 with frames of 0.06 reports 0.4, 0.8 and 1 (1.2
    /// clamped). The report after the loop sends the end value once more, at the next resumption.
    /// </summary>
    private static IEnumerator Start(T tweenInfo)
    {
        if (!tweenInfo.ValidTarget()) yield break;
        float elapsed = 0, duration = MathX.Duration(tweenInfo.duration);
        while (elapsed < duration)
        {
            elapsed += tweenInfo.ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            tweenInfo.TweenValue(MathX.Clamp01(elapsed / duration));
            yield return null;
        }
        tweenInfo.TweenValue(1f);
    }

    /// <summary>
    /// Needs Init first; without a live container it logs a warning and drops the tween. The
    /// running tween is stopped before the new one starts, so two routines don't write the same
    /// value in turn.
    /// </summary>
    public void StartTween(T info)
    {
        if (m_CoroutineContainer is null || m_CoroutineContainer.IsDestroyed)
        {
            Log.Warning("Coroutine container not configured... did you forget to call Init?");
            return;
        }
        StopTween();
        if (!m_CoroutineContainer.sceneObject.activeInHierarchy)
        {
            // An inactive container gets no routine, so the tween jumps straight to its end value
            // and the listeners still see the final state.
            info.TweenValue(1f);
            return;
        }
        m_Tween = m_CoroutineContainer.StartRoutine(Start(info));
    }

    /// <summary>
    /// Leaves the value wherever the last step put it; no end value is reported. Calling it with
    /// nothing running is harmless.
    /// </summary>
    public void StopTween()
    {
        if (m_Tween is not null && m_CoroutineContainer is not null) m_CoroutineContainer.StopRoutine(m_Tween);
        m_Tween = null;
    }
}

/// <summary>
/// A drop-down list whose caption and items are localised texts: each option's text is a
/// localisation key, shown in the current language or in the option's own override language.
/// </summary>
public class Dropdown_Qorv : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// The text is a localisation key, and a null text makes the caption empty. The language field
    /// counts only when the override flag is set.
    /// </summary>
    [Serializable]
    public class OptionData
    {
        public string? m_Text;
        public Sprite? m_Image;
        public bool m_overrideLanguage;
        public LanguageType m_overrideLanauageType;

        public OptionData() { }

        public OptionData(string? Text, bool overrideLanauage, LanguageType languageType)
        {
            m_Text = Text;
            m_overrideLanguage = overrideLanauage;
            m_overrideLanauageType = languageType;
        }

        public OptionData(Sprite? image, bool overrideLanauage, LanguageType languageType)
        {
            m_Image = image;
            m_overrideLanguage = overrideLanauage;
            m_overrideLanauageType = languageType;
        }

        public OptionData(string? Text, Sprite? image, bool overrideLanauage, LanguageType languageType)
        {
            m_Text = Text;
            m_Image = image;
            m_overrideLanguage = overrideLanauage;
            m_overrideLanauageType = languageType;
        }

        public string? Text { get => m_Text; set => m_Text = value; }
        public Sprite? image { get => m_Image; set => m_Image = value; }
        public bool overrideLanguage { get => m_overrideLanguage; set => m_overrideLanguage = value; }
        public LanguageType language { get => m_overrideLanauageType; set => m_overrideLanauageType = value; }
    }

    [Serializable]
    public class OptionDataList
    {
        public List<OptionData> m_Options = new();
        public List<OptionData> options { get => m_Options; set => m_Options = value; }
    }

    public sealed class DropdownEvent : EngineEvent<int> { }

    /// <summary>One item of the shown list.</summary>
    public sealed class DropdownItem : Behaviour, IPointerEnterHandler, ICancelHandler
    {
        public TextMultipleLanguages? m_TextMultipleLanguages;
        public Image? m_Image;
        public RectTransform? m_RectTransform;
        public Toggle? m_Toggle;

        public TextMultipleLanguages? Text { get => m_TextMultipleLanguages; set => m_TextMultipleLanguages = value; }
        public Image? image { get => m_Image; set => m_Image = value; }
        public RectTransform rectTransform { get => m_RectTransform ??= sceneObject.Rect(); set => m_RectTransform = value; }
        public Toggle? toggle { get => m_Toggle; set => m_Toggle = value; }

        /// <summary>
        /// Hovering moves the event system's selection to this item, so pointer and key navigation
        /// continue from the same place.
        /// </summary>
        public void OnPointerEnter(PointerEventData eventData) => EventSystem.current?.SetSelectedGameObject(sceneObject);

        /// <summary>
        /// Finds the drop-down by walking up the parents, which works because the list is cloned
        /// beside the template: the template has to sit somewhere below the drop-down. With no
        /// drop-down above, cancel does nothing.
        /// </summary>
        public void OnCancel(BaseEventData eventData) => GetComponentInParent<Dropdown_Qorv>()?.Hide();
    }

    public RectTransform? m_Template;
    public TextMultipleLanguages? m_CaptionTextMultipleLanguages;
    public Image? m_CaptionImage;
    public TextMultipleLanguages? m_ItemText;
    public Image? m_ItemImage;
    /// <summary>
    /// Index of the chosen option. It can lie past the end when options are removed or replaced;
    /// RefreshShownValue then clamps only what it displays and leaves this field as it is.
    /// </summary>
    public int m_Value;
    public OptionDataList m_Options = new();
    public DropdownEvent m_OnValueChanged = new();
    public float m_AlphaFadeSpeed = 0.15f;
    /// <summary>
    /// Null means that no list exists, and Show opens only in that state. It stays set during the
    /// fade-out and is cleared by ImmediateDestroyDropdownList.
    /// </summary>
    [NonSerialized] private SceneObject? m_Dropdown;
    [NonSerialized] private SceneObject? m_Blocker;
    [NonSerialized] private List<DropdownItem> m_Items = new();
    [NonSerialized] private TweenRunner<FloatTween>? m_AlphaTweenRunner;
    /// <summary>
    /// Set once SetupTemplate has accepted and equipped the template. Show skips the setup from
    /// then on, so the item component is added once; after a failed check the next Show tries
    /// again.
    /// </summary>
    [NonSerialized] private bool validTemplate;
    /// <summary>
    /// Stands in for the chosen option when the list of options is empty. It is shared by all
    /// drop-downs, so its null text and sprite must not be changed.
    /// </summary>
    private static readonly OptionData s_NoOptionData = new();

    public RectTransform? template { get => m_Template; set { m_Template = value; RefreshShownValue(); } }
    public TextMultipleLanguages? captionTextMultipleLanguages { get => m_CaptionTextMultipleLanguages; set { m_CaptionTextMultipleLanguages = value; RefreshShownValue(); } }
    public Image? captionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }
    public TextMultipleLanguages? itemText { get => m_ItemText; set { m_ItemText = value; RefreshShownValue(); } }
    public Image? itemImage { get => m_ItemImage; set { m_ItemImage = value; RefreshShownValue(); } }
    /// <summary>
    /// The getter hands out the live list. Adding to it or removing from it directly does not
    /// update the caption; call RefreshShownValue afterwards or use AddOptions and ClearOptions.
    /// </summary>
    public List<OptionData> options { get => m_Options.options; set { m_Options.options = value; RefreshShownValue(); } }
    public DropdownEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }
    public float alphaFadeSpeed { get => m_AlphaFadeSpeed; set => m_AlphaFadeSpeed = value; }
    public int value { get => m_Value; set => Set(value, true); }

    /// <summary>The list while it is shown (also while it fades out).</summary>
    public SceneObject? shownList => EngineObject.IsAlive(m_Dropdown) ? m_Dropdown : null;

    public SceneObject? blocker => EngineObject.IsAlive(m_Blocker) ? m_Blocker : null;

    public IReadOnlyList<DropdownItem> shownItems => m_Items;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>
    /// Ignores the current value and any value while there are no options, so neither raises the
    /// event. Other input is clamped to the options: with three of them, 7 is stored as 2. The
    /// field and the caption are updated before the event, so listeners see the new state.
    /// </summary>
    public void Set(int value, bool sendCallback = true)
    {
        if (value == m_Value || options.Count == 0) return;
        m_Value = Math.Clamp(value, 0, options.Count - 1);
        RefreshShownValue();
        if (sendCallback) m_OnValueChanged.Invoke(m_Value);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (m_CaptionImage is not null) m_CaptionImage.enabled = m_CaptionImage.sprite is not null;
        m_Template?.sceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        m_AlphaTweenRunner = new TweenRunner<FloatTween>();
        m_AlphaTweenRunner.Init(this);
        RefreshShownValue();
    }

    /// <summary>
    /// Removes list and blocker at once, without a fade, since the routine that would finish a
    /// delayed destroy belongs to this component.
    /// </summary>
    protected override void OnDisable()
    {
        ImmediateDestroyDropdownList();
        if (m_Blocker is not null) DestroyBlocker(m_Blocker);
        m_Blocker = null;
        base.OnDisable();
    }

    /// <summary>
    /// Shows an option in a text: an option with an override language fixes the text to it; one without sets
    /// only the key, which the text shows in the language it is fixed to (by its layout, or by an earlier
    /// option with an override), else in the current one.
    /// </summary>
    private static void ApplyOptionText(TextMultipleLanguages t, OptionData data)
    {
        string key = data.m_Text ?? string.Empty;
        if (data.m_overrideLanguage) t.SetText(data.m_overrideLanauageType, key);
        else t.SetText(key);
    }

    /// <summary>
    /// Copies the chosen option into the caption text and image. With three options and a stored
    /// value of 5 it shows the option at index 2. An image without a sprite is disabled rather than
    /// drawn blank.
    /// </summary>
    public void RefreshShownValue()
    {
        var data = options.Count > 0 ? options[Math.Clamp(m_Value, 0, options.Count - 1)] : s_NoOptionData;
        if (m_CaptionTextMultipleLanguages is not null)
        {
            // A null text clears only the key; the caption's language is left alone even when the
            // option has an override.
            if (data.m_Text is not null) ApplyOptionText(m_CaptionTextMultipleLanguages, data);
            else m_CaptionTextMultipleLanguages.SetText(string.Empty);
        }
        if (m_CaptionImage is not null)
        {
            m_CaptionImage.sprite = data.m_Image;
            m_CaptionImage.enabled = m_CaptionImage.sprite is not null;
        }
    }

    /// <summary>
    /// Appends to the existing options and refreshes the caption. A list already on screen is not
    /// rebuilt, because Show reads the options when it opens.
    /// </summary>
    public void AddOptions(List<OptionData> options)
    {
        this.options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        // The strings are localisation keys. With the override flag false, the English argument
        // has no effect.
        foreach (var s in options) this.options.Add(new OptionData(s, false, LanguageType.English));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        foreach (var s in options) this.options.Add(new OptionData(s, false, LanguageType.English));
        RefreshShownValue();
    }

    /// <summary>
    /// Empties the list object in place, so whoever assigned it through the options property sees
    /// it emptied too. The value goes back to 0 without raising the change event.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>
    /// Checks the template and, if it passes, adds what Show relies on: a DropdownItem on the
    /// toggle's object, a canvas of its own, a CanvasGroup for the fade and, where needed, a
    /// raycaster. An assigned template ends up inactive whether it passes or not.
    /// </summary>
    private void SetupTemplate()
    {
        validTemplate = false;
        if (m_Template is null)
        {
            Log.Error($"The dropdown template is not assigned on {name}. The template needs to be assigned and must have a child GameObject with a Toggle component serving as the item.");
            return;
        }
        var templateGo = m_Template.sceneObject;
        templateGo.SetActive(true);
        var itemToggle = templateGo.GetComponentInChildren<Toggle>(true);
        validTemplate = true;
        // The toggle may not sit on the template itself: the template becomes the whole list,
        // while the toggle's object is cloned inside it once per option.
        if (itemToggle is null || ReferenceEquals(itemToggle.sceneObject, templateGo))
        {
            validTemplate = false;
            Log.Error($"The dropdown template of {name} is not valid. The template must have a child GameObject with a Toggle component serving as the item.");
        }
        else if (itemToggle.transform.parent?.sceneObject.GetComponent<RectTransform>() is null)
        {
            // Show takes the item's parent as the content area and measures and resizes it, which
            // needs a RectTransform there.
            validTemplate = false;
            Log.Error($"The dropdown template of {name} is not valid. The child GameObject with a Toggle component (the item) must have a RectTransform on its parent.");
        }
        else if (m_ItemText is not null && !m_ItemText.transform.IsChildOf(itemToggle.transform))
        {
            // A text outside the item would not be cloned with it, so the items could not each
            // show their own option.
            validTemplate = false;
            Log.Error($"The dropdown template of {name} is not valid. The Item TextMultipleLanguages must be on the item GameObject or children of it.");
        }
        else if (m_ItemImage is not null && !m_ItemImage.transform.IsChildOf(itemToggle.transform))
        {
            validTemplate = false;
            Log.Error($"The dropdown template of {name} is not valid. The Item Image must be on the item GameObject or children of it.");
        }
        if (!validTemplate)
        {
            templateGo.SetActive(false);
            return;
        }
        // Marks the item so that Show can find it again inside the cloned list.
        var item = itemToggle!.sceneObject.AddComponent<DropdownItem>();
        item.Text = m_ItemText;
        item.image = m_ItemImage;
        item.toggle = itemToggle;
        item.rectTransform = itemToggle.sceneObject.Rect();
        var popupCanvas = GetOrAddComponent<Canvas>(templateGo);
        // Sorting on its own lifts the list above its surroundings. The blocker later takes this
        // order minus one, 29999, and so lies directly under the list.
        popupCanvas.overrideSorting = true;
        popupCanvas.sortingOrder = 30000;
        AddRaycasters(templateGo, m_Template.transform.parent);
        GetOrAddComponent<CanvasGroup>(templateGo);
        templateGo.SetActive(false);
        validTemplate = true;
    }

    // The raycasters of the nearest canvas above, so that the new canvas takes touches like it.
    private static void AddRaycasters(SceneObject target, Transform? from)
    {
        // The search begins at the given transform itself. The target gets a raycaster when no
        // canvas is found or when the nearest one has a raycaster; if the nearest canvas has none,
        // the target gets none either.
        Canvas? parentCanvas = null;
        for (var t = from; t is not null; t = t.parent)
        {
            parentCanvas = t.sceneObject.GetComponent<Canvas>();
            if (parentCanvas is not null) break;
        }
        if (parentCanvas is null || parentCanvas.GetComponent<GraphicRaycaster>() is not null)
            GetOrAddComponent<GraphicRaycaster>(target);
    }

    public static T GetOrAddComponent<T>(SceneObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>
    /// Walks up from this object past disabled canvases and stops at the first that is a root or
    /// overrides sorting. Failing that, it returns the last enabled canvas met on the way; null
    /// makes Show give up.
    /// </summary>
    private Canvas? FindRootCanvas()
    {
        Canvas? outermost = null;
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c is null || !c.isActiveAndEnabled) continue;
            if (c.isRootCanvas || c.overrideSorting) return c;
            outermost = c;
        }
        return outermost;
    }

    /// <summary>
    /// Scratch buffer shared by all drop-downs. Its contents hold only from the corner read in Show
    /// to the end of the bounds check that follows.
    /// </summary>
    private static readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// Does nothing while inactive, not interactable, or while a list exists, including one that is
    /// fading out.
    /// </summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || m_Dropdown is not null) return;
        var rootCanvas = FindRootCanvas();
        if (rootCanvas is null) return;
        if (!validTemplate)
        {
            SetupTemplate();
            if (!validTemplate) return;
        }
        var templateGo = m_Template!.sceneObject;
        templateGo.SetActive(true);
        // Set before cloning so that the list inherits the layer; CreateBlocker then reads it from
        // the list's canvas.
        templateGo.GetComponent<Canvas>()!.sortingLayerID = rootCanvas.sortingLayerID;

        m_Dropdown = CreateDropdownList(templateGo);
        m_Dropdown.name = "Dropdown List";
        m_Dropdown.SetActive(true);
        var dropdownRect = m_Dropdown.Rect();

        var itemTemplate = m_Dropdown.GetComponentInChildren<DropdownItem>(true)!;
        var contentRect = itemTemplate.rectTransform.transform.parent!.sceneObject.Rect();
        itemTemplate.sceneObject.SetActive(true);
        var itemRect = itemTemplate.rectTransform;
        var itemLocal = new Vector2(itemRect.localPosition.X, itemRect.localPosition.Y);
        // Margins between the item's edges and the content's edges, kept around the finished
        // column. For a centred item 20 high in a content 28 high, the lower one is -10 + 14 = 4
        // and the upper one 10 - 14 = -4.
        var offsetMin = itemRect.rect.min - contentRect.rect.min + itemLocal;
        var offsetMax = itemRect.rect.max - contentRect.rect.max + itemLocal;
        var itemSize = itemRect.rect.size;

        m_Items.Clear();
        DropdownItem? prev = null;
        for (int i = 0; i < options.Count; i++)
        {
            var item = AddItem(options[i], m_Value == i, itemTemplate, m_Items);
            if (item is null) continue;
            var toggle = item.toggle;
            if (toggle is not null)
            {
                // The state is set before the listener is added; the other way round, marking the
                // current option could count as a choice and close the list while it is being
                // built.
                toggle.isOn = m_Value == i;
                toggle.onValueChanged.AddListener(_ => OnSelectItem(toggle));
                if (toggle.isOn) toggle.Select();
                // Links neighbours for key navigation: down and right lead from the previous item
                // to this one, up and left lead back. Each toggle is visited again as the previous
                // one in the next pass, which adds its forward links to the backward ones it
                // already has.
                if (prev?.toggle is { } prevToggle)
                {
                    var pn = prevToggle.navigation;
                    var tn = toggle.navigation;
                    pn.mode = Navigation.Mode.Explicit;
                    tn.mode = Navigation.Mode.Explicit;
                    pn.selectOnDown = toggle;
                    pn.selectOnRight = toggle;
                    tn.selectOnLeft = prevToggle;
                    tn.selectOnUp = prevToggle;
                    prevToggle.navigation = pn;
                    toggle.navigation = tn;
                }
            }
            prev = item;
        }

        var sd = contentRect.sizeDelta;
        // Total height is the items plus both margins: three items of 20 with margins 4 and -4
        // give 60 + 4 + 4 = 68.
        contentRect.sizeDelta = new Vector2(sd.X, itemSize.Y * m_Items.Count + offsetMin.Y - offsetMax.Y);
        // Shrinks a list that is taller than its content: 150 against 68 takes 82 off the height.
        // When the content is taller, the list keeps its height.
        float extraSpace = dropdownRect.rect.height - contentRect.rect.height;
        if (extraSpace > 0)
            dropdownRect.sizeDelta = new Vector2(dropdownRect.sizeDelta.X, dropdownRect.sizeDelta.Y - extraSpace);

        // Open the other way on an axis where the list would leave the canvas.
        dropdownRect.GetWorldCorners(_corners);
        var rootRect = rootCanvas.rectTransform;
        var rr = rootRect.rect;
        for (int axis = 0; axis < 2; axis++)
        {
            bool outside = false;
            for (int i = 0; i < 4; i++)
            {
                // The corners are brought into the root canvas's own space, where they can be
                // compared with its rect. One corner clearly outside is enough to flip the axis; a
                // corner roughly on the edge still counts as inside.
                var c = rootRect.transform.InverseTransformPoint(_corners[i]);
                float v = axis == 0 ? c.X : c.Y;
                float min = axis == 0 ? rr.xMin : rr.yMin;
                float max = axis == 0 ? rr.xMax : rr.yMax;
                if ((v < min && !MathX.Approximately(v, min)) || (v > max && !MathX.Approximately(v, max)))
                {
                    outside = true;
                    break;
                }
            }
            if (outside) RectTransformUtility.FlipLayoutOnAxis(dropdownRect, axis, false, false);
        }

        for (int i = 0; i < m_Items.Count; i++)
        {
            var r = m_Items[i].rectTransform;
            r.anchorMin = new Vector2(r.anchorMin.X, 0);
            r.anchorMax = new Vector2(r.anchorMax.X, 0);
            // Items hang from the bottom of the content, so the index is reversed to put the first
            // option on top. With margin 4, height 20, a centred pivot and three items, the first
            // lands at 4 + 40 + 10 = 54 and the last at 14.
            r.anchoredPosition = new Vector2(r.anchoredPosition.X, offsetMin.Y + itemSize.Y * (m_Items.Count - 1 - i) + itemSize.Y * r.pivot.Y);
            r.sizeDelta = new Vector2(r.sizeDelta.X, itemSize.Y);
        }

        AlphaFadeList(m_AlphaFadeSpeed, 0f, 1f);
        templateGo.SetActive(false);
        // The item template is hidden but stays in the list as the first child; OnSelectItem
        // counts on it when it turns a child position into an option index.
        itemTemplate.sceneObject.SetActive(false);
        // Comes after the list is stored, because CreateBlocker reads the sorting layer and order
        // from the list's canvas.
        m_Blocker = CreateBlocker(rootCanvas);
    }

    /// <summary>
    /// Stretches a transparent, clickable image over the whole root canvas, one sorting step below
    /// the list. Clicks beside the list land on it and call Hide instead of reaching what lies
    /// beneath.
    /// </summary>
    protected virtual SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new SceneObject("Blocker");
        var rt = blocker.AddComponent<RectTransform>();
        blocker.transform.SetParent(rootCanvas.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        var blockerCanvas = blocker.AddComponent<Canvas>();
        blockerCanvas.overrideSorting = true;
        var listCanvas = m_Dropdown!.GetComponent<Canvas>()!;
        blockerCanvas.sortingLayerID = listCanvas.sortingLayerID;
        blockerCanvas.sortingOrder = listCanvas.sortingOrder - 1;
        AddRaycasters(blocker, rootCanvas.transform);
        blocker.AddImage(Color.clear);
        var button = blocker.AddComponent<Button>();
        button.onClick.AddListener(Hide);
        return blocker;
    }

    protected virtual void DestroyBlocker(SceneObject blocker) => EngineObject.Destroy(blocker);

    /// <summary>
    /// An override must return an object that holds a DropdownItem and a Canvas, since Show and
    /// CreateBlocker use both without a null check.
    /// </summary>
    protected virtual SceneObject CreateDropdownList(SceneObject template) =>
        ObjectCloner.Instantiate(template, template.transform.parent);

    protected virtual void DestroyDropdownList(SceneObject dropdownList) => EngineObject.Destroy(dropdownList);

    /// <summary>
    /// The clone goes under the template's parent. The order of these children must match the order
    /// of the options, because the chosen index is read from the child position.
    /// </summary>
    protected virtual DropdownItem CreateItem(DropdownItem itemTemplate) =>
        ObjectCloner.Instantiate(itemTemplate, itemTemplate.transform.parent);

    /// <summary>
    /// Hook for subclasses, called for each live item before the list is destroyed. It is empty
    /// here because the items are children of the list and go with it.
    /// </summary>
    protected virtual void DestroyItem(DropdownItem item) { }

    private DropdownItem? AddItem(OptionData data, bool selected, DropdownItem itemTemplate, List<DropdownItem> items)
    {
        var item = CreateItem(itemTemplate);
        item.sceneObject.SetActive(true);
        item.sceneObject.name = "Item " + items.Count + (data.m_Text is not null ? ": " + data.m_Text : string.Empty);
        if (item.toggle is not null) item.toggle.isOn = false;
        if (item.Text is not null) ApplyOptionText(item.Text, data);
        if (item.image is not null)
        {
            item.image.sprite = data.m_Image;
            item.image.enabled = item.image.sprite is not null;
        }
        items.Add(item);
        return item;
    }

    /// <summary>
    /// Starts from the current alpha, so hiding a list that is still fading in continues from there
    /// without a jump.
    /// </summary>
    private void AlphaFadeList(float duration, float alpha)
    {
        var group = m_Dropdown?.GetComponent<CanvasGroup>();
        if (group is not null) AlphaFadeList(duration, group.alpha, alpha);
    }

    private void AlphaFadeList(float duration, float start, float end)
    {
        if (end.Equals(start)) return;
        // Runs on unscaled time so that the fade still plays while game time is slowed or stopped.
        var tween = new FloatTween { duration = duration, startValue = start, targetValue = end, ignoreTimeScale = true };
        tween.AddOnChangedCallback(SetAlpha);
        // The runner is normally made in OnStart; this covers a list shown before that.
        if (m_AlphaTweenRunner is null)
        {
            m_AlphaTweenRunner = new TweenRunner<FloatTween>();
            m_AlphaTweenRunner.Init(this);
        }
        m_AlphaTweenRunner.StartTween(tween);
    }

    private void SetAlpha(float alpha)
    {
        // Destroying the list does not stop the tween, so a late step can arrive when the list is
        // already gone.
        if (m_Dropdown is null || m_Dropdown.IsDestroyed) return;
        var group = m_Dropdown.GetComponent<CanvasGroup>();
        if (group is not null) group.alpha = alpha;
    }

    /// <summary>
    /// The blocker goes at once, so the rest of the screen takes input again during the fade, while
    /// the list waits for the delayed destroy. Selection returns to the drop-down even if no list
    /// was open.
    /// </summary>
    public void Hide()
    {
        if (m_Dropdown is not null)
        {
            AlphaFadeList(m_AlphaFadeSpeed, 0f);
            if (IsActive()) StartRoutine(DelayedDestroyDropdownList(m_AlphaFadeSpeed, m_Dropdown));
        }
        if (m_Blocker is not null) DestroyBlocker(m_Blocker);
        m_Blocker = null;
        Select();
    }

    // Each hide waits for the list it hid: a second hide, or a list opened anew before the wait ends, must
    // not lose the list that is shown by then.
    private IEnumerator DelayedDestroyDropdownList(float delay, SceneObject list)
    {
        // Waits in real time to match the fade, which ignores the time scale as well.
        yield return new WaitRealSeconds(delay);
        if (ReferenceEquals(m_Dropdown, list)) ImmediateDestroyDropdownList();
    }

    private void ImmediateDestroyDropdownList()
    {
        foreach (var item in m_Items)
            if (EngineObject.IsAlive(item)) DestroyItem(item);
        m_Items.Clear();
        if (m_Dropdown is not null) DestroyDropdownList(m_Dropdown);
        m_Dropdown = null;
    }

    /// <summary>
    /// Runs on any change of an item's toggle. Clicking the option already chosen switches its
    /// toggle off, so it is switched back on; the value is then unchanged and raises no event, but
    /// the list still closes.
    /// </summary>
    private void OnSelectItem(Toggle toggle)
    {
        if (!toggle.isOn) toggle.isOn = true;
        int selectedIndex = -1;
        var parent = toggle.transform.parent;
        if (parent is not null)
        {
            for (int i = 0; i < parent.childCount; i++)
            {
                if (ReferenceEquals(parent.GetChild(i), toggle.transform))
                {
                    // The first child is the hidden item template.
                    selectedIndex = i - 1;
                    break;
                }
            }
        }
        // Negative when the toggle was not found among the children or is the template itself, at
        // position 0. A real item at position 3 gives option 2.
        if (selectedIndex < 0) return;
        value = selectedIndex;
        Hide();
    }
}
