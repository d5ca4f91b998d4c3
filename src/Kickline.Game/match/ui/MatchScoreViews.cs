using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The scoreboard of a normal match: both teams' flags and kit colours, the score and the minute.</summary>
public sealed class GameScoreView : EventListenerBehaviour
{
    public Image? icon1, color1A, color1B, icon2, color2A, color2B;
    public Text? score1, score2;

    /// <summary>The minute, such as "07'".</summary>
    public Text? time;

    /// <summary>The match is a career one (type below 4); only then the view shows.</summary>
    public bool isNoramlMatch;

    public override bool ListenOnlyActive => false;

    protected override void OnStart() => InitView();

    /// <summary>The screen may stay open from a level before: each level start decides again.</summary>
    [Listen(ELevelEvent.LevelInit)]
    public void InitView()
    {
        var row = MatchManager.currentMatchHandler?.levelConfig;
        isNoramlMatch = row is not null && row.matchType < 4;
        if (isNoramlMatch)
        {
            LevelEndView.ShowTeam(row!.GetTeamLeft(), icon1, null, color1A, color1B);
            LevelEndView.ShowTeam(row.GetTeamRight(), icon2, null, color2A, color2B);
        }
        if (sceneObject.activeSelf != isNoramlMatch) sceneObject.SetActive(isNoramlMatch);
    }

    [Listen(EMatchEvent.ResetEngineLevelUpdateScoreTime)]
    public void UpdateView(int score1, int score2, int time)
    {
        var inv = CultureInfo.InvariantCulture;
        if (this.score1 is not null) this.score1.text = score1.ToString(inv);
        if (this.score2 is not null) this.score2.text = score2.ToString(inv);
        if (this.time is not null) this.time.text = MinuteText(time);
    }

    /// <summary>The minute as the scoreboard writes it: two digits at least, then "'".</summary>
    public static string MinuteText(int minute) => minute.ToString("00", CultureInfo.InvariantCulture) + "'";
}

/// <summary>The HUD of the timed trophy matches (types 4 and 5): the time left, the stars caught of the piece's, and the star score.</summary>
public sealed class TrophyScoreView : EventListenerBehaviour
{
    /// <summary>Stars caught, stars of the piece, the star score.</summary>
    public Text? scoredText, targetText, totalScoreText;

    /// <summary>The match count-down.</summary>
    public TrophyCountDown? cd;

    /// <summary>The view's own animation of a catch.</summary>
    public Animation? catchAnimation;

    public bool isTrophyMatch;

    /// <summary>Stars caught in the piece.</summary>
    public int collectedCount;

    public override bool ListenOnlyActive => false;

    protected override void OnStart() => InitView();

    /// <summary>The screen may stay open from a level before: each level start decides again.</summary>
    [Listen(ELevelEvent.LevelInit)]
    public void InitView()
    {
        int type = MatchManager.currentMatchHandler?.levelConfig?.matchType ?? -1;
        isTrophyMatch = type is 4 or 5;
        if (sceneObject.activeSelf != isTrophyMatch) sceneObject.SetActive(isTrophyMatch);
        UpdateClock();
    }

    protected override void OnUpdate() => UpdateClock();

    private void UpdateClock()
    {
        if (cd is null) return;
        if (MatchManager.currentMatchHandler is TimeLimitedMatchHandler timed)
        {
            // At the level's start the handler has not read its limit yet: a clock of 0 would sound its last
            // second before the match has begun. It is read from the first frame the limit is set.
            if (!timed.clockSet) return;
            if (!cd.sceneObject.activeSelf) cd.sceneObject.SetActive(true);
            cd.UpdateCountDown(MathF.Max(0f, -timed.leftTime));
        }
        else if (cd.sceneObject.activeSelf) cd.sceneObject.SetActive(false);
    }

    /// <summary>
    /// A piece begins (after the star manager has built its stars): none of them caught yet, while the star
    /// score is the level's, carried over from the pieces won before.
    /// </summary>
    [Listen(EMatchEvent.AfterResetEngineLevel, -100)]
    public void UpdateTarget()
    {
        collectedCount = 0;
        var stars = MatchCollectionStarManager.HaveInstance ? MatchCollectionStarManager.Instance : null;
        ShowCounts(0, stars?.GetTotalScoreCount() ?? 0);
        int total = stars?.GetTotalStarCount() ?? 0;
        if (targetText is not null) targetText.text = total.ToString(CultureInfo.InvariantCulture);
    }

    [Listen(MatchCollectionStarManager.ECollectionStarEvent.GetStar)]
    public void OnGotStar(bool forCollect, int count, int deltaScore, int totalScore)
    {
        if (!forCollect) return;
        collectedCount++;
        ShowCounts(collectedCount, totalScore);
        if (EngineObject.IsAlive(catchAnimation)) catchAnimation!.Play();
    }

    /// <summary>A rewind may have given stars back: the counts are read again from the star manager.</summary>
    [Listen(ELevelEvent.RewindEnd)]
    public void OnRewindEnd()
    {
        if (!MatchCollectionStarManager.HaveInstance) return;
        var stars = MatchCollectionStarManager.Instance;
        collectedCount = stars.GetTempCollectStarCount();
        ShowCounts(collectedCount, stars.GetTotalScoreCount());
    }

    private void ShowCounts(int count, int score)
    {
        var inv = CultureInfo.InvariantCulture;
        if (scoredText is not null) scoredText.text = count.ToString(inv);
        if (totalScoreText is not null) totalScoreText.text = score.ToString(inv);
    }

    /// <summary>Added time: the clock is refreshed and marks it.</summary>
    public void ShowAddTimeAnimation()
    {
        UpdateClock();
        cd?.ShowAddTimeAnimation();
    }
}

/// <summary>The HUD of the pass-to-point trophy match: both teams, both totals, and a hit or miss mark per serve.</summary>
public sealed class TrophyPassToPointView : EventListenerBehaviour
{
    public Image? icon1, color1A, color1B, icon2, color2A, color2B;
    public Text? score1, score2;
    public TextMultipleLanguages? name1, name2;

    /// <summary>One mark per serve, in serve order (even the user's, odd the opponent's).</summary>
    public ToPointStateItem[] toPointStateItems = Array.Empty<ToPointStateItem>();

    public bool isTrophyMatch;

    public override bool ListenOnlyActive => false;

    /// <summary>A serve's mark: empty, hit or miss, three images under one parent.</summary>
    public struct ToPointStateItem
    {
        public SceneObject? root;
        public Image? imgEmpty, imgHit, imgMiss;

        public const int Empty = 0, Hit = 1, Miss = 2;

        public readonly void SetState(int state)
        {
            Show(imgEmpty, state == Empty);
            Show(imgHit, state == Hit);
            Show(imgMiss, state == Miss);
        }

        /// <summary>The state shown: the first of the three images that is on.</summary>
        public readonly int state => IsOn(imgHit) ? Hit : IsOn(imgMiss) ? Miss : Empty;

        private static bool IsOn(Image? image) => EngineObject.IsAlive(image) && image!.sceneObject.activeSelf;

        private static void Show(Image? image, bool on)
        {
            if (EngineObject.IsAlive(image) && image!.sceneObject.activeSelf != on) image.sceneObject.SetActive(on);
        }
    }

    protected override void OnStart() => InitView();

    [Listen(EMatchEvent.AfterResetEngineLevel, -100)]
    public void UpdateTarget() => InitView();

    [Listen(ELevelEvent.LevelInit)]
    public void InitView()
    {
        var row = MatchManager.currentMatchHandler?.levelConfig;
        isTrophyMatch = row is not null && row.matchType == 6;
        if (sceneObject.activeSelf != isTrophyMatch) sceneObject.SetActive(isTrophyMatch);
        if (!isTrophyMatch) return;
        LevelEndView.ShowTeam(row!.GetTeamLeft(), icon1, name1, color1A, color1B);
        LevelEndView.ShowTeam(row.GetTeamRight(), icon2, name2, color2A, color2B);
        int pairs = row.exten2 is { Length: > 0 } e && int.TryParse(e[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? p : 0;
        if (MatchManager.currentMatchHandler is TrophyActivityPassToPointMatchHandler pass) pairs = pass.serveRound;
        for (int i = 0; i < toPointStateItems.Length; i++)
        {
            var item = toPointStateItems[i];
            bool shown = i / 2 < pairs;
            if (EngineObject.IsAlive(item.root) && item.root!.activeSelf != shown) item.root.SetActive(shown);
            if (shown) item.SetState(ToPointStateItem.Empty);
        }
        if (score1 is not null) score1.text = "0";
        if (score2 is not null) score2.text = "0";
    }

    /// <summary>The number of serve marks on show.</summary>
    public int shownItems
    {
        get
        {
            int n = 0;
            foreach (var item in toPointStateItems)
                if (EngineObject.IsAlive(item.root) && item.root!.activeSelf) n++;
            return n;
        }
    }

    [Listen(TrophyActivityPassToPointMatchHandler.Event.ScoreChange)]
    public void OnScoreChanged(int serveIndex, int deltaScore, int totalScore)
    {
        if ((uint)serveIndex < (uint)toPointStateItems.Length)
            toPointStateItems[serveIndex].SetState(deltaScore > 0 ? ToPointStateItem.Hit : ToPointStateItem.Miss);
        if (MatchManager.currentMatchHandler is TrophyActivityPassToPointMatchHandler pass) ShowTotals(pass);
    }

    /// <summary>
    /// A rewind plays the serve back to its pass and the handler takes the serve's points back: its mark is
    /// empty again and the totals are read anew, until the pass made again is scored.
    /// </summary>
    [Listen(ELevelEvent.RewindStart)]
    public void OnRewindStart()
    {
        if (MatchManager.currentMatchHandler is not TrophyActivityPassToPointMatchHandler pass) return;
        if (!pass.serveScored && (uint)pass.serveIndex < (uint)toPointStateItems.Length)
            toPointStateItems[pass.serveIndex].SetState(ToPointStateItem.Empty);
        ShowTotals(pass);
    }

    private void ShowTotals(TrophyActivityPassToPointMatchHandler pass)
    {
        var inv = CultureInfo.InvariantCulture;
        if (score1 is not null) score1.text = pass.serveScoreLeft.ToString(inv);
        if (score2 is not null) score2.text = pass.serveScoreRight.ToString(inv);
    }
}
