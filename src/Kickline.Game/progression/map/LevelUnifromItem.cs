using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The shirt and number chosen for the number stage that starts at a level. The node of the newest level
/// listens for a new choice and reveals it, with its clip and sound, once the number display closes.
/// </summary>
public sealed class LevelUnifromItem : Behaviour
{
    public SceneObject? noneSelectionNode;
    public SceneObject? haveSelectionNode;
    public Image? unifromImg;
    public Text? numberText;
    public Animation? ani;
    public string showAniName = string.Empty;
    public AudioClip? showAniSound;
    public int levelIndex = -1;
    public LevelConfigsData? levelData;
    public bool isShowed;
    public bool needAni;

    /// <summary>The stand-alone listener; only the newest level's node has one.</summary>
    public Listener? EventListener;

    public sealed class Listener(LevelUnifromItem owner)
    {
        [Listen(ELevelDataEvent.SelectClub)]
        [Listen(ELevelDataEvent.SelectNumber)]
        public void OnSelectionChange() => owner.OnSelectionChange();

        [Listen(DisplayPlayerNumberView.Event.OnClose)]
        public void OnDisplayViewClose() => owner.OnDisplayViewClose();
    }

    public void SetData(int levelIndex, int latestedLevelIndex)
    {
        if (latestedLevelIndex < levelIndex)
        {
            UpdateAsNotSet();
            return;
        }
        if (levelIndex == latestedLevelIndex && EventListener is null)
        {
            EventListener = new Listener(this);
            EventDispatcher.Register(EventListener);
        }
        this.levelIndex = levelIndex;
        levelData = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.GetById(levelIndex + 1);
        TryUpdateInfo();
    }

    public void TryUpdateInfo()
    {
        string? teamId = ChosenTeamLeft();
        if (string.IsNullOrEmpty(teamId))
        {
            if (levelData is null) Log.Error($"LevelUnifromItem: no level row for level index {levelIndex}; the uniform node shows no choice");
            UpdateAsNotSet();
            return;
        }
        var team = ConfigManager.Instance.GetConfigs<TeamConfigs>()?.GetById(teamId);
        int number = LevelManager.Instance.GetPlayerNumberAtIndex(levelIndex);
        if (number == -1 || team is null)
        {
            UpdateAsNotSet();
            return;
        }
        UpdateAsSet(team.unifromIcon, number);
    }

    public void UpdateAsNotSet()
    {
        isShowed = false;
        noneSelectionNode?.SetActive(true);
        haveSelectionNode?.SetActive(false);
    }

    public void UpdateAsSet(string uniformIcon, int number)
    {
        isShowed = true;
        noneSelectionNode?.SetActive(false);
        haveSelectionNode?.SetActive(true);
        if (unifromImg is not null && !string.IsNullOrEmpty(uniformIcon)) unifromImg.SetSprite(uniformIcon);
        if (numberText is not null) numberText.text = number.ToString(CultureInfo.InvariantCulture);
    }

    public bool NeedAnimation() =>
        !string.IsNullOrEmpty(ChosenTeamLeft()) && LevelManager.Instance.GetPlayerNumberAtIndex(levelIndex) != -1;

    // A club match (type 1) before its season's club is chosen has no team yet: the team selection would
    // lend it one with an error line, where the node only has to show the look before a choice.
    private string? ChosenTeamLeft()
    {
        if (levelData is null) return null;
        if (levelData.matchType == 1 && LevelManager.Instance.GetPlayerClubIdAtLevelIndex(levelIndex).Length == 0) return null;
        return levelData.GetTeamLeft();
    }

    public void OnSelectionChange()
    {
        if (!isShowed && NeedAnimation()) needAni = true;
    }

    public void OnDisplayViewClose()
    {
        if (!needAni) return;
        TryUpdateInfo();
        needAni = false;
        ani?.Play(showAniName);
        UIManager.Instance.PlayAduioClip(showAniSound);
    }

    protected override void OnDestroy()
    {
        if (EventListener is not null) EventDispatcher.Unregister(EventListener);
        EventListener = null;
    }
}
