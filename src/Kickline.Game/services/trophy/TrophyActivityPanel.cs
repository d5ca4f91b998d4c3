using System.Collections;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The trophy event's screen with its road; while it is open the menu music plays the trophy clip. It opens
/// on the road as it stood before the last trophy match and replays that match's gain once.
/// </summary>
[UIPanel("TrophyActivityView", "TrophyActivity")]
public class TrophyActivityPanel : UIPanel
{
    public TrophyListView? listView;
    public float autoMoveTime = 2f;
    public TrophyCountDown? countDown;
    public SceneObject? nextLevelButton;
    public SceneObject? playButton;
    public SceneObject? resetButton;

    /// <summary>The replay started by this opening runs.</summary>
    public bool replaying { get; private set; }

    public override void OnOpen()
    {
        base.OnOpen();
        var m = TrophyActivityManager.Instance;
        m.checkDateTime = TrophyActivityManager.LocalNow().Date;
        int d = m.ProgressDelta;
        m.ProgressDelta = 0;
        int a = m.Progress;
        int p = listView?.ProgressCount ?? m.ProgressCount;
        int s = d != 0 ? m.ProgressScore : 0;
        // The road's best is the all-time best road total, across every event; the ranking holds this event's own.
        int best = m.bestScore;
        listView?.Init(a - d, m.totalScore - s, best);
        Log.Info("Score:\t" + m.totalScore.ToString(CultureInfo.InvariantCulture) + "\t" + best.ToString(CultureInfo.InvariantCulture));
        if (m.currentActiveTrophyActivity is not null)
        {
            playButton?.SetActive(a < p);
            resetButton?.SetActive(a >= p);
        }
        else
        {
            countDown?.sceneObject.SetActive(false);
            playButton?.SetActive(false);
            resetButton?.SetActive(false);
        }
        if (d != 0) StartRoutine(StartMove(d, autoMoveTime, s, a >= p ? () => { } : null));
        nextLevelButton?.SetActive(ConfigManager.Instance.globalConfig?.debugSetting.activityNextLevel == true);
    }

    public IEnumerator StartMove(int moveProgressDelta, float moveTime, float scoreDelta, Action? callback)
    {
        yield return null;
        replaying = true;
        SetInteractable(false, InteractableMask.AnimationOpen);
        if (listView is null)
        {
            Done();
            yield break;
        }
        int t = listView.currentProgress + moveProgressDelta;
        listView.MoveView(t, listView.CalculatePosYByProgress(t), moveTime, scoreDelta, Done);

        void Done()
        {
            callback?.Invoke();
            replaying = false;
            SetInteractable(true, InteractableMask.AnimationOpen);
        }
    }

    public void StartGetRewardProcess() { }

    // Buttons hear clicks only while the panel takes input; the replay holds it off.
    private bool Locked => !takesInput;

    public void OnPlayButtonClicked()
    {
        if (Locked) return;
        int id = TrophyActivityManager.Instance.currentActiveTrophyActivityLatestLevel;
        if (id < 0)
        {
            Log.Error("trophy level id invalid: " + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Log.Info("trophy activity level id: " + id.ToString(CultureInfo.InvariantCulture));
        // Refused (another scene change under way), the panel stays for another try.
        if (!LevelManager.Instance.StartLevel(id.ToString(CultureInfo.InvariantCulture))) return;
        ClosePanel();
        UIManager.Instance.Close<LevelView>();
    }

    public void OnResetButtonClicked()
    {
        // A road that could not be started again is shown as it stands.
        if (Locked || !TrophyActivityManager.Instance.ResetTrophyMatchProgress()) return;
        listView?.ResetProgress();
        resetButton?.SetActive(false);
        playButton?.SetActive(true);
    }

    public void OnRoomButtonClicked()
    {
        if (!Locked) UIManager.Instance.Open<ActivityTrophyRoom>();
    }

    public void OnRankButtonClicked()
    {
        if (!Locked) UIManager.Instance.Open<ActivityRankView>();
    }

    public void OnNextLevelButtonClicked()
    {
        if (!Locked) TrophyActivityManager.Instance.NextLevel();
    }

    /// <summary>Bound to the count-down's end: the event is over, so nothing more can be played or reset.</summary>
    public void OnTimeEnd()
    {
        playButton?.SetActive(false);
        resetButton?.SetActive(false);
    }
}
