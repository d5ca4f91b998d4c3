/*
 * Builds a vertical progress road from authored segments and animates a player's climb along it.
 * TrophyListView holds the state: Init sizes the content, creates empty slots for backgrounds and
 * bars and places the view, and OnScrollValueChanged then fills the slots that come into sight.
 * Progress and height convert into each other through the segment table, so bars, marker and
 * scroll position all rest on the same counts and heights. MoveView replays a gain: BeforeMove may
 * first play an unlock animation, then a routine scrolls the content and hands each frame's climb
 * from bar to bar. During that replay currentProgress keeps its old value, and it takes the target
 * just before the caller's callback is due. Init must run before scrolling or a replay, because
 * the slot arrays are null until then.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>One segment of the trophy road, bottom first.</summary>
public sealed class ItemProgressConfig
{
    /// <summary>
    /// Steps of progress this segment spans. CheckRoad wants it above 0, and wants the sum over the
    /// road to equal the event's progress count.
    /// </summary>
    public int progressCount;

    /// <summary>The number shown at the segment's end.</summary>
    public int keyProgress;

    /// <summary>
    /// Length of the segment in content units. Segments are stacked, so a bar's bottom is the sum
    /// of the heights before it: heights 200 and 400 put the second bar at 200.
    /// </summary>
    public float height;
}

/// <summary>The picture and the title of one road background.</summary>
public sealed class PictureAndTextName
{
    /// <summary>
    /// When empty, InitUnit leaves the pictures that the images already have.
    /// </summary>
    public string pictureKey = string.Empty;
    public string textKey = string.Empty;

    /// <summary>
    /// ChooseKeys replaces the top picture with the reward's icon; working on copies keeps that
    /// change out of the authored set.
    /// </summary>
    public PictureAndTextName Copy() => new() { pictureKey = pictureKey, textKey = textKey };
}

/// <summary>The backgrounds' pictures and titles of one variant of the event.</summary>
public sealed class PictureAndTextConfig
{
    /// <summary>
    /// Compared with the active event's abTest to choose the set.
    /// </summary>
    public string abTestId = string.Empty;
    /// <summary>
    /// Entry i belongs to background i, bottom first, and the last entry is the one that receives
    /// the reward's icon.
    /// </summary>
    public PictureAndTextName[] keys = Array.Empty<PictureAndTextName>();
}

/// <summary>The road's floating marker: the level number and the running score at the player's place.</summary>
public class TrophyListViewFloatItem : UIBehaviour
{
    public RichText? utext;
    public RichText? uscore;
    public TextMultipleLanguages? levelText;

    /// <summary>
    /// The last text, number and score shown. MinValue stands for nothing shown yet, so that a
    /// first value of 0 still gets written.
    /// </summary>
    private string _shownText = string.Empty;
    private int _shownProgress = int.MinValue;
    private long _shownScore = long.MinValue;

    public string shownText => _shownText;

    public void SetTextAndHeight(string text, float height, float score)
    {
        SetText(text);
        SetHeight(height);
        SetScore(score);
    }

    public void SetText(string t)
    {
        _shownText = t ?? string.Empty;
        // Free text replaces the number, so the remembered number is dropped; otherwise a later
        // SetProgress with that same number would return early and leave the free text standing.
        _shownProgress = int.MinValue;
        if (utext is not null) utext.text = _shownText;
        levelText?.SetParamOnly(_shownText);
    }

    /// <summary>The level number; the text is only built when the number changes.</summary>
    public void SetProgress(int progress)
    {
        if (progress == _shownProgress) return;
        SetText(progress.ToString(CultureInfo.InvariantCulture));
        // Must come after SetText, which clears the remembered number.
        _shownProgress = progress;
    }

    public void SetHeight(float y) => rectTransform.anchoredPosition = new Vector2(0, y);

    /// <summary>The score as a whole number; the text is only built when that number changes.</summary>
    public void SetScore(float x)
    {
        // Halves go away from zero: 2.5 shows as 3, where the default rounding to even would give
        // 2. During a replay this runs per frame, and most of the work is skipped while the whole
        // number stays the same.
        long whole = (long)MathF.Round(x, MidpointRounding.AwayFromZero);
        if (whole == _shownScore) return;
        _shownScore = whole;
        if (uscore is not null) uscore.text = whole.ToString(CultureInfo.InvariantCulture);
    }

    public long shownScore => _shownScore;
}

/// <summary>
/// One half of a road background: the unlocked picture, the locked look with its unlock animation, and the
/// two-part title cut at the separator. Two optional dissolve effects fade the locked look.
/// </summary>
public class TrophyBgUnit : Behaviour
{
    public Image? unlockBg;
    public Animation? unlockEffect;
    public RichText? text;
    public RichText? textName;
    /// <summary>
    /// InitUnit cuts the title before this mark, so the mark itself opens the second part. An empty
    /// separator means no cut.
    /// </summary>
    public string textSegmentation = "\u2014";
    public DissolveEffect? dissolveGray;
    public DissolveEffect? dissolveColor;

    /// <summary>
    /// True from the start of the unlock clip until AfterClip has counted out its length.
    /// CheckBgItems reads it through IsPlaying and keeps the item active meanwhile, since a replay
    /// may be waiting for the callback.
    /// </summary>
    private bool _waiting;

    /// <summary>The unlock animation plays, or its callback is still due.</summary>
    public bool IsPlaying => _waiting || (unlockEffect is not null && IsAlive(unlockEffect) && unlockEffect.isPlaying);

    public void InitUnit(bool unlocked, PictureAndTextName names)
    {
        // The same picture goes on the unlocked image and on the effect's image, so the animation
        // passes from one look to the other without changing the motif.
        if (!string.IsNullOrEmpty(names.pictureKey))
        {
            unlockBg?.SetSprite(names.pictureKey);
            unlockEffect?.GetComponent<Image>()?.SetSprite(names.pictureKey);
        }
        // A title not yet translated shows in English, and reads as English: left to right, in the English font.
        var languages = LanauageManager.Instance;
        // The lookup also answers the language the title was really found in; font and direction
        // follow that one and not the current language.
        string title = languages.GetString(names.textKey, languages.GetCurrentLanauage(), out var shown);
        int cut = string.IsNullOrEmpty(textSegmentation) ? -1 : title.IndexOf(textSegmentation, StringComparison.Ordinal);
        if (cut < 0)
        {
            // A title with no separator is shown whole on the first line.
            SetMultiLanguateText(text, title, shown);
            SetMultiLanguateText(textName, string.Empty, shown);
        }
        else
        {
            SetMultiLanguateText(text, title[..cut], shown);
            SetMultiLanguateText(textName, title[cut..], shown);
        }
        UpdateLockStatus(unlocked);
    }

    /// <summary>
    /// A text in the current language, with that language's font, material and direction; a right-to-left
    /// language mirrors left and right alignments.
    /// </summary>
    public static void SetMultiLanguateText(RichText? text, string str) =>
        SetMultiLanguateText(text, str, LanauageManager.Instance.GetCurrentLanauage());

    /// <summary>A text written in <paramref name="language"/>, with that language's font, material and direction.</summary>
    public static void SetMultiLanguateText(RichText? text, string str, LanguageType language)
    {
        // The font goes in before the material, because the material is looked up by the name of
        // the one the text carries at that point. A font or material that is not found leaves the
        // text's own in place.
        if (text is null) return;
        var languages = LanauageManager.Instance;
        var config = languages.GetLanauageFont(language);
        if (config?.font is not null) text.font = config.font;
        if (languages.GetLanauageFontMaterial(language, text.fontSharedMaterial?.name ?? string.Empty) is { } material) text.fontSharedMaterial = material;
        bool rtl = languages.GetLanauageRTL(language);
        // The alignment is mirrored just when the direction changes. Mirroring on each call would
        // turn a right-to-left text back to its first alignment the second time it is set.
        if (rtl != text.isRightToLeftText)
        {
            text.isRightToLeftText = rtl;
            text.textAlignment = TextAlignments.MirrorHorizontal(text.textAlignment);
        }
        text.text = str ?? string.Empty;
    }

    public void UpdateLockStatus(bool unlocked)
    {
        unlockBg?.sceneObject.SetActive(unlocked);
        unlockEffect?.sceneObject.SetActive(!unlocked);
        // A factor of 1 is the fully dissolved state of the locked look, 0 the untouched one.
        float f = unlocked ? 1f : 0f;
        if (dissolveGray is not null) dissolveGray.effectFactor = f;
        if (dissolveColor is not null) dissolveColor.effectFactor = f;
    }

    /// <summary>
    /// Shows the unlocked look and plays the effect's clip; the callback runs once the clip's length has
    /// passed, at once when there is no clip or it has no length.
    /// </summary>
    public void PlayUnlockAnimation(Action? callback)
    {
        // The unlocked picture is switched on first, so that it already stands behind the locked
        // look while that fades.
        unlockBg?.sceneObject.SetActive(true);
        if (dissolveGray is not null) dissolveGray.effectFactor = 1f;
        if (dissolveColor is not null) dissolveColor.effectFactor = 1f;
        var clip = unlockEffect?.clip;
        // Written as a negated comparison so that a length that is not a number also counts as no
        // clip. An inactive object takes this way too: the callback runs at once and does not
        // depend on a routine there.
        if (unlockEffect is null || clip is null || !(clip.length > 0) || !sceneObject.activeInHierarchy)
        {
            unlockEffect?.sceneObject.SetActive(false);
            callback?.Invoke();
            return;
        }
        unlockEffect.sceneObject.SetActive(true);
        unlockEffect.Play();
        // Set before the routine starts, so that IsPlaying holds from this call on, whatever the
        // animation itself reports.
        _waiting = true;
        StartRoutine(AfterClip(clip.length, callback));
    }

    private IEnumerator AfterClip(float length, Action? callback)
    {
        float t = 0f;
        // Counts frame time, so the end falls on the first frame at or past the length: with a
        // length of 1 and frames of 0.4 the callback runs on the third frame, at 1.2.
        while (t < length)
        {
            yield return null;
            t += Time.deltaTime;
        }
        // Cleared, and the effect hidden, before the callback, which may start the replay and with
        // it new visibility checks on this item.
        _waiting = false;
        if (unlockEffect is not null && IsAlive(unlockEffect)) unlockEffect.sceneObject.SetActive(false);
        callback?.Invoke();
    }
}

/// <summary>One road background: the trophy look on the last one, the normal look on the others.</summary>
public class TrophyListViewBgItem : Behaviour
{
    public TrophyBgUnit? trophyUnit;
    public TrophyBgUnit? normalUnit;
    /// <summary>
    /// Place on the road from the bottom, set by InitItem; -1 until then.
    /// </summary>
    public int index = -1;

    public bool IsPlaying => (trophyUnit?.IsPlaying ?? false) || (normalUnit?.IsPlaying ?? false);

    /// <summary>
    /// While the whole item is inactive this answers the trophy unit, even for an item with the
    /// normal look. The callback is not lost then: a unit that is not active in the hierarchy runs
    /// it at once.
    /// </summary>
    private TrophyBgUnit? Shown => normalUnit is not null && normalUnit.sceneObject.activeInHierarchy ? normalUnit : trophyUnit;

    public void InitItem(int index, bool unlocked, PictureAndTextName? names, bool last)
    {
        this.index = index;
        trophyUnit?.sceneObject.SetActive(last);
        normalUnit?.sceneObject.SetActive(!last);
        var unit = last ? trophyUnit : normalUnit;
        // Without names the lock state is still applied, but picture and title stay as they are in
        // the template.
        if (names is null)
        {
            Log.Error("TrophyBg::text empty!");
            unit?.UpdateLockStatus(unlocked);
            return;
        }
        unit?.InitUnit(unlocked, names);
    }

    public void UpdateLockState(bool unlocked)
    {
        // Both units are updated, shown or not, so the state does not depend on which look is
        // active.
        trophyUnit?.UpdateLockStatus(unlocked);
        normalUnit?.UpdateLockStatus(unlocked);
    }

    public void PlayUnlockAnimation(Action? callback)
    {
        // A replay may be waiting for the callback, so it is also run when there is no unit to
        // animate.
        var unit = Shown;
        if (unit is null)
        {
            callback?.Invoke();
            return;
        }
        unit.PlayUnlockAnimation(callback);
    }
}

/// <summary>One road segment's bar: the fill up to the player's place, the key number at its end, the best score on the last one.</summary>
public class TrophyListViewBarItem : UIBehaviour
{
    public SceneObject? unlockKeyProgressRoot;
    public SceneObject? lockKeyProgressRoot;
    public RichText? unlockKeyProgressText;
    public RichText? lockKeyProgressText;
    public RichText? bestScoreText;
    public Slider? slider;
    public RectTransform? barContent;
    public ColorGradient? barColorGradient;
    /// <summary>
    /// Gradient offset given to a bar once its segment is complete. Nothing in this class puts the
    /// earlier offset back.
    /// </summary>
    public float pureColorgradientOffset = -1f;
    /// <summary>
    /// The fill in content units, between 0 and the bar's height. MoveProgress adds to this value
    /// and then copies it to the slider.
    /// </summary>
    public float currentHeight;
    public int keyProgress;
    /// <summary>
    /// Progress at the segment's bottom, which is the sum of the counts below it. With counts 10
    /// and 20 the second bar begins at 10.
    /// </summary>
    public int beginProgress;
    public int progressCount;

    /// <summary>
    /// Without a slider a bar counts as empty and not as full, so its locked marker shows.
    /// </summary>
    public bool SliderFull => slider is not null && slider.value >= slider.maxValue;
    public bool SliderEmpty => slider is null || slider.value <= slider.minValue;

    public void Init(int keyProgress, int currentProgress, int beginProgress, int progressCount, float height, float bestScore)
    {
        this.keyProgress = keyProgress;
        this.beginProgress = beginProgress;
        this.progressCount = progressCount;
        string key = keyProgress.ToString(CultureInfo.InvariantCulture);
        if (unlockKeyProgressText is not null) unlockKeyProgressText.text = key;
        if (lockKeyProgressText is not null) lockKeyProgressText.text = key;
        // The height must be set before the progress, because the fill is computed from it.
        SetContentHeigth(height);
        UpdateCurrentProgress(currentProgress);
        // A negative best score means that none is to be shown; CheckBarItems passes -1 for all
        // bars but the top one. A best score of 0 is shown.
        bestScoreText?.sceneObject.SetActive(false);
        if (bestScore >= 0 && bestScoreText is not null)
        {
            bestScoreText.sceneObject.SetActive(true);
            bestScoreText.text = bestScore.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetContentHeigth(float h)
    {
        if (slider is not null)
        {
            // The slider's range equals the height, so its value is the fill in content units with
            // no conversion.
            slider.minValue = 0;
            slider.maxValue = h;
        }
        if (barContent is not null) barContent.sizeDelta = new Vector2(0, h);
    }

    private float ContentHeight => barContent?.sizeDelta.Y ?? slider?.maxValue ?? 0f;

    public void UpdateCurrentProgress(int q)
    {
        float h = ContentHeight;
        // With height 400, begin 10 and count 20, progress 15 gives 400 * 5 / 20 = 100. Progress
        // beyond the segment is held at the full height; a segment without steps is either full or
        // empty, which avoids dividing by 0.
        float fill = progressCount > 0 ? MathF.Min(h, h * (q - beginProgress) / progressCount) : (q >= beginProgress ? h : 0f);
        // Progress below the segment gives a negative fill, which becomes 0, as does a value that
        // is not a number.
        if (!(fill > 0)) fill = 0;
        currentHeight = fill;
        if (slider is not null) slider.value = fill;
        // A player standing exactly on the key number has the floating marker at that place, so
        // the unlocked key marker is hidden there.
        UpdateKeyProgressActive(SliderFull, q == keyProgress);
        if (q >= beginProgress + progressCount) SetPureColor();
    }

    public void UpdateKeyProgressActive(bool unlocked, bool inactiveUnlock)
    {
        // At most one marker shows. The second argument can hide the unlocked marker, but has no
        // effect on the locked one.
        unlockKeyProgressRoot?.SetActive(unlocked && !inactiveUnlock);
        lockKeyProgressRoot?.SetActive(!unlocked);
    }

    /// <summary>Moves the fill by <paramref name="delta"/>; answers what did not fit (the excess over the top, or the shortfall under 0).</summary>
    public float MoveProgress(float delta)
    {
        float rest;
        // A full bar takes nothing and hands the whole step back, so that the caller can pass it
        // to the next bar.
        if (SliderFull) rest = delta;
        else
        {
            float h = ContentHeight;
            currentHeight += delta;
            rest = 0f;
            // At height 100 with a fill of 80, a step of 50 fills the bar and answers 30. From a
            // fill of 20, a step of -50 empties it and answers -30. A step that fits answers 0.
            if (currentHeight > h)
            {
                rest = currentHeight - h;
                currentHeight = h;
            }
            else if (currentHeight < 0)
            {
                rest = currentHeight;
                currentHeight = 0;
            }
            if (slider is not null) slider.value = currentHeight;
        }
        // A full bar hides both markers while the road moves.
        UpdateKeyProgressActive(SliderFull, true);
        return rest;
    }

    public void SetPureColor()
    {
        if (barColorGradient is not null && barColorGradient.offset != pureColorgradientOffset) barColorGradient.offset = pureColorgradientOffset;
    }
}

/// <summary>
/// The trophy road, read from bottom to top: backgrounds with titles, one bar per segment, and the floating
/// marker at the player's place. Items are made the first time they scroll into view, and only those in view
/// are kept active. After a trophy match it replays the gain: the view and the bars climb while the score counts up.
/// </summary>
public class TrophyListView : UIBehaviour
{
    public RectTransform? contentRect;
    public RectTransform? viewRect;
    public RectTransform? bgRoot;
    public RectTransform? barRoot;
    public TrophyListViewFloatItem? floatItem;
    public SceneObject? bgItemTemplate;
    public RectTransform? bgItemRect;
    /// <summary>
    /// Sets the content's height and the number of background slots. CheckBgItems fills a slot only
    /// when a segment with the same index exists.
    /// </summary>
    public int bgItemCount;
    public SceneObject? barItemTemplate;
    public ItemProgressConfig[] progressConfigs = Array.Empty<ItemProgressConfig>();
    public float topPadding;
    /// <summary>
    /// Height above the view's lower edge at which the player's place is held, as far as the ends
    /// of the road allow.
    /// </summary>
    public float centerPadding = 300f;
    public PictureAndTextConfig[] abTestArray = Array.Empty<PictureAndTextConfig>();
    /// <summary>
    /// Both curves map the part of the time gone, from 0 to 1, to the part of the way gone. A
    /// movement ends when its curve reaches 1 or its time has run out.
    /// </summary>
    public KeyCurve moveCurve = KeyCurve.Linear(0, 0, 1, 1);
    public KeyCurve progressCurve = KeyCurve.Linear(0, 0, 1, 1);
    public AudioClip? moveSound;

    /// <summary>
    /// Sum of the segments' counts, built on first use; 0 means not summed yet. Segments changed
    /// after that do not alter it.
    /// </summary>
    public int _progressCount;
    /// <summary>
    /// Both arrays are null until Init. A null entry is an item not made yet, and items that have
    /// scrolled out stay in their slots, inactive.
    /// </summary>
    public TrophyListViewBgItem?[]? bgItemArray;
    public TrophyListViewBarItem?[]? barItemArray;
    /// <summary>
    /// How far the content can scroll: its height less the viewport's.
    /// </summary>
    public float maxMoveDistance;
    /// <summary>
    /// The progress that lock states and newly made bars are drawn from. MoveView leaves it at the
    /// starting value until the replay ends.
    /// </summary>
    public int currentProgress;
    public PictureAndTextName[] abTestKeys = Array.Empty<PictureAndTextName>();
    public float score;
    public float bestScore;

    /// <summary>
    /// View and bars move independently of each other; the routine finishes when both this flag and
    /// barMoving are off.
    /// </summary>
    public bool moving;
    public float currentMoveTime, moveTotalTime, originPosY, moveDistance;
    public bool barMoving;
    public float barCurrentMoveTime, barTotalTime, barMoveDistance, barLastMoveDistance, barOriginHeight;
    /// <summary>
    /// The bar now being filled. When the start lies exactly on a segment's end, this is already
    /// the segment above.
    /// </summary>
    public int barCurrentItemIdx = -1;
    public int moveTargetBarIndex;
    public bool moveKeyProgressTarget;
    public int moveTargetProgress;
    public float scoreDelta;

    private bool _roadChecked;
    private bool _roadUsable = true;

    public int ProgressCount
    {
        get
        {
            // Missing segments and negative counts add nothing.
            if (_progressCount == 0)
                for (int i = 0; i < progressConfigs.Length; i++) _progressCount += Math.Max(0, progressConfigs[i]?.progressCount ?? 0);
            return _progressCount;
        }
    }

    private float BgHeight => bgItemRect?.rect.height ?? 0f;

    private float ViewHeight => viewRect?.rect.height ?? 0f;

    /// <summary>
    /// The segment table must have counts and heights above 0 that add up to the event's progress count, and the
    /// content must not be shorter than the viewport; a faulty road is told once and drawn as far as it goes.
    /// </summary>
    public bool CheckRoad()
    {
        // The first answer is kept, so the first call has to come after maxMoveDistance is set, as
        // in Init.
        if (_roadChecked) return _roadUsable;
        _roadChecked = true;
        _roadUsable = true;
        for (int i = 0; i < progressConfigs.Length; i++)
        {
            var c = progressConfigs[i];
            if (c is null || c.progressCount <= 0 || !(c.height > 0))
            {
                Log.Error($"TrophyListView: road segment {i} needs a progress count and a height above 0");
                _roadUsable = false;
            }
        }
        int total = TrophyActivityManager.Instance.ProgressCount;
        if (ProgressCount != total)
        {
            Log.Error($"TrophyListView: the road's segments add up to {ProgressCount}, not the event's {total}");
            _roadUsable = false;
        }
        if (maxMoveDistance < 0)
        {
            Log.Error($"TrophyListView: the road's content is {-maxMoveDistance} shorter than its viewport");
            _roadUsable = false;
        }
        return _roadUsable;
    }

    // ---- geometry ----

    public float CalculateHeightByProgress(int q) => CalculateHeightByProgress(q, out _, out _);

    public float CalculateHeightByProgress(int q, out int index, out bool isKey)
    {
        // With counts 10 and 20 and heights 200 and 400, progress 15 passes the first segment and
        // leaves 5: 200 + 400 * 5 / 20 = 300, index 1, not a key. Progress 10 gives 200 and a key,
        // with the index of the segment above, 1. Progress 30 or more gives 600, a key, and index
        // 2, one past the last segment.
        if (q < 0) q = 0;
        float sum = 0f;
        for (int i = 0; i < progressConfigs.Length; i++)
        {
            var c = progressConfigs[i];
            int p = c?.progressCount ?? 0;
            float h = c?.height ?? 0f;
            // A segment without steps is passed here with its height added, so the division below
            // has a count above 0.
            if (q >= p)
            {
                q -= p;
                sum += h;
                continue;
            }
            index = i;
            isKey = q == 0;
            return sum + h * q / p;
        }
        index = progressConfigs.Length;
        isKey = true;
        return sum;
    }

    public int CalculateProgressByHeight(float y)
    {
        // The inverse of CalculateHeightByProgress, rounded down to whole steps: with counts 10
        // and 20 and heights 200 and 400, height 300 leaves 100 in the second segment and gives 10
        // + 100 * 20 / 400 = 15. A height exactly on a segment's end belongs to the next one.
        int begin = 0;
        for (int i = 0; i < progressConfigs.Length; i++)
        {
            var c = progressConfigs[i];
            int p = c?.progressCount ?? 0;
            float h = c?.height ?? 0f;
            if (y < h) return begin + (h > 0 ? (int)MathF.Floor(MathF.Max(0, y) * p / h) : 0);
            y -= h;
            begin += p;
        }
        return ProgressCount;
    }

    /// <summary>
    /// The content moves down as the view climbs, hence the minus sign. With a padding of 300 and a
    /// maximum of 250, a place at height 200 gives 0 and one at height 600 gives -250.
    /// </summary>
    public float CalculatePosYByProgress(int q) => -MathF.Min(maxMoveDistance, MathF.Max(0f, CalculateHeightByProgress(q) - centerPadding));

    private float BarBottom(int i)
    {
        float y = 0;
        for (int k = 0; k < i && k < progressConfigs.Length; k++) y += progressConfigs[k]?.height ?? 0f;
        return y;
    }

    private int BeginOf(int i)
    {
        int b = 0;
        for (int k = 0; k < i && k < progressConfigs.Length; k++) b += progressConfigs[k]?.progressCount ?? 0;
        return b;
    }

    // ---- set-up ----

    public void Init(int progress, float score, float bestScore)
    {
        // Stored before anything is drawn, because the items made below read their lock state,
        // fill and best score from these fields.
        currentProgress = progress;
        this.score = score;
        this.bestScore = bestScore;
        // Sizes and slots are set up on the first call only; later calls keep the items already
        // made.
        if (bgItemArray is null)
        {
            float extra = bgRoot?.offsetMin.Y ?? 0f;
            // The viewport's height is taken off because sizeDelta counts from the anchors, which
            // matters for content stretched over the viewport. Three backgrounds of 1000 with a
            // padding of 100 in a view of 800 give 2300, and a stretched content is then 3100 high
            // and can scroll 2300.
            if (contentRect is not null) contentRect.sizeDelta = new Vector2(0, BgHeight * bgItemCount + topPadding + extra - ViewHeight);
            maxMoveDistance = (contentRect?.rect.height ?? 0f) - ViewHeight;
            bgItemArray = new TrophyListViewBgItem?[bgItemCount];
            barItemArray = new TrophyListViewBarItem?[progressConfigs.Length];
        }
        CheckRoad();
        // The names must be chosen before the reset below, which makes the first backgrounds and
        // gives them their titles.
        abTestKeys = ChooseKeys();
        ResetToProgress(progress);
        CheckBarColorGradient(progress);
        // The templates are hidden once the first items exist; clones made later are switched on
        // one by one.
        bgItemTemplate?.SetActive(false);
        barItemTemplate?.SetActive(false);
    }

    /// <summary>The set of the event's variant with the reward's icon on top; else the first set as authored.</summary>
    private PictureAndTextName[] ChooseKeys()
    {
        var active = TrophyActivityManager.Instance.currentActiveTrophyActivity;
        if (active is not null)
            foreach (var set in abTestArray)
            {
                if (set is null || set.abTestId != active.abTest) continue;
                var keys = new PictureAndTextName[set.keys.Length];
                // An entry missing in the set becomes an empty one, so the array has no nulls and
                // the indexes still match the backgrounds.
                for (int i = 0; i < keys.Length; i++) keys[i] = set.keys[i]?.Copy() ?? new PictureAndTextName();
                if (keys.Length > 0)
                {
                    var row = ConfigManager.Instance.GetConfigs<ItemConfigs>()?.GetById(active.rewardItem);
                    if (row is not null) keys[^1].pictureKey = row.itemIcon;
                    else Log.Warning("TrophyListView: the event's reward " + active.rewardItem + " has no item row; the top keeps its picture");
                }
                return keys;
            }
        // This is the authored array itself and not a copy, so abTestKeys must not be written to.
        return abTestArray.Length > 0 && abTestArray[0] is { } first ? first.keys : Array.Empty<PictureAndTextName>();
    }

    public void ResetToProgress(int q)
    {
        // Moves the view and the marker without touching currentProgress or the fill of bars
        // already made.
        if (contentRect is not null) contentRect.anchoredPosition = new Vector2(contentRect.anchoredPosition.X, CalculatePosYByProgress(q));
        if (floatItem is not null)
        {
            floatItem.SetProgress(q);
            floatItem.SetHeight(CalculateHeightByProgress(q));
            floatItem.SetScore(score);
        }
        // Called directly, so that the items at the new position are made even if the move raises
        // no scroll event.
        OnScrollValueChanged();
    }

    public void ResetToCurrentProgress() => ResetToProgress(currentProgress);

    /// <summary>Starts the road again at 1 with no score.</summary>
    public void ResetProgress()
    {
        // Set before the reset, since bars and backgrounds made there draw themselves from it.
        currentProgress = 1;
        score = 0;
        ResetToProgress(1);
        // The reset fills empty slots but does not redraw existing items, so these are brought
        // back to 1 here.
        if (barItemArray is not null)
            foreach (var bar in barItemArray) bar?.UpdateCurrentProgress(1);
        if (bgItemArray is not null)
            for (int i = 0; i < bgItemArray.Length; i++) bgItemArray[i]?.UpdateLockState(BgUnlocked(i));
    }

    private bool BgUnlocked(int i)
    {
        // Background i unlocks when progress has gone past the end of segment i, not when it
        // reaches it: with a first count of 10 it is locked at 10 and unlocked at 11. That leaves
        // the unlocking at 10 for BeforeMove to play. At the road's full count all are unlocked.
        int end = 0;
        for (int k = 0; k <= i && k < progressConfigs.Length; k++) end += progressConfigs[k]?.progressCount ?? 0;
        return currentProgress >= ProgressCount || end < currentProgress;
    }

    // ---- what is in view ----

    public void OnScrollValueChanged()
    {
        if (contentRect is null || bgItemArray is null) return;
        // The content's position is negative when scrolled up, so s is the height of the view's
        // lower edge on the road and v + s that of its upper edge.
        float s = -contentRect.anchoredPosition.Y, v = ViewHeight, b = BgHeight;
        // The end index is rounded up and exclusive: with backgrounds of 1000, a view of 800 and s
        // at 500, the range is 0 to 2, so backgrounds 0 and 1 are in view.
        if (b > 0) CheckBgItems((int)(s / b), (int)((v + s + b - 1) / b));
        CheckBarItems(s, v + s);
    }

    public void CheckBgItems(int beginIdx, int endIdx)
    {
        if (bgItemArray is null) return;
        float b = BgHeight;
        for (int i = 0; i < bgItemArray.Length && i < progressConfigs.Length; i++)
        {
            // An item out of view is switched off unless its unlock animation plays, because the
            // replay may be waiting for that animation's callback.
            var item = bgItemArray[i];
            if (beginIdx <= i && i < endIdx)
            {
                if (item is null)
                {
                    // The slot stays empty, and a later scroll tries again.
                    if (bgItemTemplate is null || bgRoot is null) continue;
                    var o = ObjectCloner.Instantiate(bgItemTemplate, bgRoot.transform);
                    o.SetActive(true);
                    o.Rect().anchoredPosition = new Vector2(0, b * i);
                    item = bgItemArray[i] = o.GetComponent<TrophyListViewBgItem>();
                    // The lock state comes from currentProgress, so a background made during a
                    // replay shows the state from before the gain.
                    item?.InitItem(i, BgUnlocked(i), i < abTestKeys.Length ? abTestKeys[i] : null, i == bgItemArray.Length - 1);
                }
                else if (!item.sceneObject.activeSelf) item.sceneObject.SetActive(true);
            }
            else if (item is not null && item.sceneObject.activeSelf && !item.IsPlaying) item.sceneObject.SetActive(false);
        }
    }

    public void CheckBarItems(float boundBottom, float boundTop)
    {
        if (barItemArray is null) return;
        float y = 0;
        int begin = 0;
        for (int i = 0; i < progressConfigs.Length && i < barItemArray.Length; i++)
        {
            var c = progressConfigs[i];
            float h = c?.height ?? 0;
            int p = c?.progressCount ?? 0;
            var bar = barItemArray[i];
            // A bar that merely touches the view's edge counts as out of view: a bar from 200 to
            // 600 is hidden when the view begins at 600.
            if (boundTop <= y || boundBottom >= y + h)
            {
                if (bar is not null && bar.sceneObject.activeSelf) bar.sceneObject.SetActive(false);
            }
            else if (bar is null)
            {
                if (barItemTemplate is not null && barRoot is not null)
                {
                    var o = ObjectCloner.Instantiate(barItemTemplate, barRoot.transform);
                    o.SetActive(true);
                    o.Rect().anchoredPosition = new Vector2(0, y);
                    bar = barItemArray[i] = o.GetComponent<TrophyListViewBarItem>();
                    // The fill also starts from currentProgress, so a bar that scrolls in during a
                    // replay begins at its old fill and StepBars raises it from there.
                    bar?.Init(c?.keyProgress ?? 0, currentProgress, begin, p, h, i == progressConfigs.Length - 1 ? bestScore : -1);
                    // A segment's key marker reaches up into the next segment's bar: each bar goes under the bars below it.
                    int at = o.transform.GetSiblingIndex();
                    // Bars can be made in either order of scrolling, so the lowest sibling index
                    // among the made bars below is searched for. If bar 0 sits at 3 and the new
                    // bar 1 at 5, the new one goes to 3 and bar 0 moves up to 4, over it.
                    for (int j = 0; j < i; j++)
                        if (barItemArray[j] is { } lower && lower.transform.GetSiblingIndex() < at) at = lower.transform.GetSiblingIndex();
                    o.transform.SetSiblingIndex(at);
                    // The marker stays over the bars made after it.
                    if (floatItem is not null && floatItem.transform.parent == barRoot.transform) floatItem.transform.SetAsLastSibling();
                }
            }
            else if (!bar.sceneObject.activeSelf) bar.sceneObject.SetActive(true);
            y += h;
            begin += p;
        }
    }

    public void CheckBarColorGradient(int q)
    {
        if (barItemArray is null) return;
        for (int i = 0; i < barItemArray.Length && i < progressConfigs.Length; i++)
        {
            int p = progressConfigs[i]?.progressCount ?? 0;
            // Stops at the first segment not completed: with counts 10 and 20, progress 15 colours
            // the first bar alone. Completed bars not made yet are passed over; they take the
            // colour in their own Init.
            if (q < p) return;
            barItemArray[i]?.SetPureColor();
            q -= p;
        }
    }

    public void ResetBarItems()
    {
        if (barItemArray is null) return;
        for (int i = 0; i < barItemArray.Length; i++)
        {
            // Emptying the slot as well as destroying the object lets the next scroll check make
            // the bar anew.
            if (barItemArray[i] is { } bar) Destroy(bar.sceneObject);
            barItemArray[i] = null;
        }
    }

    public void ResetBgItems()
    {
        if (bgItemArray is null) return;
        for (int i = 0; i < bgItemArray.Length; i++)
        {
            if (bgItemArray[i] is { } bg) Destroy(bg.sceneObject);
            bgItemArray[i] = null;
        }
    }

    // ---- the replay ----

    public void GetReward(Action? callback) => callback?.Invoke();

    public void MoveViewToTargetProgress(int targetProgress, float time, float scoreDelta, Action? callback) =>
        MoveView(targetProgress, CalculatePosYByProgress(targetProgress), time, scoreDelta, callback);

    /// <summary>
    /// The target counts from currentProgress, which during a running replay is still that replay's
    /// start.
    /// </summary>
    public void MoveViewWithDeltaProgress(int delta, float time, float scoreDelta, Action? callback) =>
        MoveViewToTargetProgress(currentProgress + delta, time, scoreDelta, callback);

    public void MoveView(int targetProgress, float targetPosY, float time, float scoreDelta, Action? callback)
    {
        // Bars that will be complete at the target take their final colour before the movement
        // begins.
        CheckBarColorGradient(targetProgress);
        this.scoreDelta = scoreDelta;
        originPosY = contentRect?.anchoredPosition.Y ?? 0f;
        moveDistance = targetPosY - originPosY;
        // Near either end of the road the view may already stand where the target needs it; then
        // only the bars move.
        moving = moveDistance != 0;
        currentMoveTime = 0;
        moveTotalTime = time;

        barOriginHeight = CalculateHeightByProgress(currentProgress, out barCurrentItemIdx, out _);
        // Rounded up because the marker's number is rounded down from the height. With 30 steps
        // over 1000, target 7 lies at 233.33, and 234 gives 234 * 30 / 1000 = 7.02, which reads as
        // 7; a height a trace too low would read as 6.
        barMoveDistance = MathF.Ceiling(CalculateHeightByProgress(targetProgress)) - barOriginHeight;
        barLastMoveDistance = 0;
        int bars = barItemArray?.Length ?? 0;
        // From the top of the road the index is one past the last bar, and there is nothing left
        // to fill.
        barMoving = barMoveDistance != 0 && barCurrentItemIdx < bars;
        barCurrentMoveTime = 0;
        barTotalTime = time;
        moveTargetProgress = targetProgress;
        // Asked a second time for the target's segment and for whether it lies on a key; StepBars
        // needs both to decide which markers to show.
        CalculateHeightByProgress(targetProgress, out moveTargetBarIndex, out moveKeyProgressTarget);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "barOriginHeight : {0}, barMoveDistance : {1}\n current progress : {2}, target progress : {3}",
            barOriginHeight, barMoveDistance, currentProgress, targetProgress));

        void Finish()
        {
            // From here on, newly made items and lock states follow the new progress.
            currentProgress = targetProgress;
            // Reaching the road's full count unlocks the top background, and the caller's callback
            // then waits for that animation. BeforeMove handles the backgrounds below when their
            // segment's end is left.
            var last = bgItemArray is { Length: > 0 } a ? a[^1] : null;
            if (targetProgress >= ProgressCount && last is not null) last.PlayUnlockAnimation(callback);
            else callback?.Invoke();
        }

        // Comes last, because BeforeMove reads barCurrentItemIdx, and the routine reads all the
        // values set above.
        BeforeMove(() => StartRoutine(StartMoveView(Finish)));
    }

    /// <summary>Leaving a segment's end first unlocks the background of the segment just completed.</summary>
    public void BeforeMove(Action start)
    {
        // Counts are taken off until exactly 0 or less is left: with counts 10 and 20, progress 10
        // is at an end, while 12 leaves 2 and then -18 and is not.
        int q = currentProgress;
        bool atEnd = q == 0;
        for (int i = 0; i < progressConfigs.Length && !atEnd && q > 0; i++)
        {
            q -= progressConfigs[i]?.progressCount ?? 0;
            if (q == 0) atEnd = true;
        }
        // At a segment's end the current index is already the segment above, so one less is the
        // completed one. The clamp keeps index 0 from becoming -1.
        var bg = bgItemArray is { Length: > 0 } a ? a[Math.Clamp(barCurrentItemIdx - 1, 0, a.Length - 1)] : null;
        if (atEnd && bg is not null) bg.PlayUnlockAnimation(start);
        else start();
    }

    public IEnumerator StartMoveView(Action finish)
    {
        if (moveSound is not null && UIManager.HaveInstance) UIManager.Instance.PlayAduioClip(moveSound);
        yield return null;
        int bars = barItemArray?.Length ?? 0;
        // While the player stood on the key number, the marker of the bar below was hidden; it
        // comes back as the player leaves.
        if (barCurrentItemIdx >= 1 && barCurrentItemIdx < bars && barItemArray![barCurrentItemIdx - 1] is { } previous
            && previous.unlockKeyProgressRoot is { } root && !root.activeSelf)
            previous.UpdateKeyProgressActive(true, false);

        while (true)
        {
            if (moving)
            {
                currentMoveTime += Time.deltaTime;
                float e = moveTotalTime > 0 ? moveCurve.Evaluate(currentMoveTime / moveTotalTime) : 1f;
                // When the time is up the value is raised to at least 1, so a curve that ends
                // lower still reaches the target and the loop can end.
                if (moveTotalTime <= 0 || currentMoveTime >= moveTotalTime) e = MathF.Max(e, 1f);
                if (contentRect is not null) contentRect.anchoredPosition = new Vector2(contentRect.anchoredPosition.X, originPosY + e * moveDistance);
                // Runs before the bars are stepped, so that a bar scrolling into view this frame
                // exists when the climb reaches it.
                OnScrollValueChanged();
                if (e >= 1) moving = false;
            }
            else if (!barMoving)
            {
                yield return null;
                // The gain is added to the score once, here; during the climb the marker shows the
                // old score plus a part of the gain.
                score += scoreDelta;
                floatItem?.SetScore(score);
                // The bars are settled before finish, so the callback finds them in their final
                // state.
                SettleBars(moveTargetProgress);
                finish();
                yield break;
            }
            if (barMoving) StepBars();
            yield return null;
        }
    }

    private void StepBars()
    {
        barCurrentMoveTime += Time.deltaTime;
        float f = barTotalTime > 0 ? progressCurve.Evaluate(barCurrentMoveTime / barTotalTime) : 1f;
        if (barTotalTime <= 0 || barCurrentMoveTime >= barTotalTime) f = MathF.Max(f, 1f);
        // The way is computed from the start and the last value taken off, so rounding does not
        // build up over the frames. Over a distance of 300, a curve value of 0.5 gives 150; if 120
        // was reached before, this frame's step is 30.
        float d = f * barMoveDistance;
        float delta = d - barLastMoveDistance;
        barLastMoveDistance = d;
        float y = d + barOriginHeight;
        if (floatItem is not null)
        {
            floatItem.SetProgress(CalculateProgressByHeight(y));
            floatItem.SetHeight(y);
            floatItem.SetScore(score + f * scoreDelta);
        }
        int bars = barItemArray?.Length ?? 0;
        // One step can span several bars: with 20 left in the current bar, a step of 30 fills it
        // and gives 10 to the next.
        while (delta != 0 && barCurrentItemIdx < bars)
        {
            var bar = barItemArray![barCurrentItemIdx];
            // What is left of this step is dropped, since there is no bar to take it; SettleBars
            // sets the right fill at the end.
            if (bar is null || !bar.sceneObject.activeInHierarchy)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Bar item is not exist or not active ! index is {0}", barCurrentItemIdx));
                break;
            }
            delta = bar.MoveProgress(delta);
            // Nothing left over means the climb stays on this bar, even if it was filled exactly;
            // the next step is then handed on whole.
            if (delta == 0) break;
            // A bar left behind shows its unlocked marker, except the one whose end is the target,
            // because the player comes to stand there. With a target on the key below segment 2,
            // bar 0 shows its marker (1 < 2) and bar 1 does not.
            if (barCurrentItemIdx + 1 < moveTargetBarIndex || !moveKeyProgressTarget) bar.UpdateKeyProgressActive(true, false);
            CheckBarColorGradient(moveTargetProgress);
            barCurrentItemIdx++;
        }
        if (f >= 1) barMoving = false;
    }

    /// <summary>At the end every made bar shows the target, so a rest dropped on the way leaves no bar short.</summary>
    private void SettleBars(int target)
    {
        if (barItemArray is null) return;
        // Computes each fill from the progress, which also takes back the small excess from
        // rounding the target height up, such as 234 to 233.33.
        foreach (var bar in barItemArray) bar?.UpdateCurrentProgress(target);
        CheckBarColorGradient(target);
    }
}
