using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A level on the map: passed with its stars, the newest, or locked with a preview picture, and a treasure
/// chest while its box waits. A tap opens the box of a passed level, else the level's detail dialog.
/// </summary>
public sealed class LevelNodeItem : EventListenerBehaviour, IPointerClickHandler
{
    public SceneObject? unpassedNode;
    public SceneObject? passedNode;
    public SceneObject? latestedNode;
    public SceneObject?[] passedNodeStars = new SceneObject?[3];
    public Text? LevelIdTextPassed;
    public Text? LevelIdTextUnPassed;
    public Image? previewIcon;
    public SceneObject? TrasureBox;
    public SceneObject? ClickTrasureTip;
    public LevelConfigsData? levelData;
    public bool unlocked;
    public bool treasureUnlocked;

    public void SetData(LevelConfigsData row, int latestedLevelId)
    {
        levelData = row;
        int id = row.id;
        string idText = id.ToString(CultureInfo.InvariantCulture);
        if (LevelIdTextPassed is not null) LevelIdTextPassed.text = idText;
        if (LevelIdTextUnPassed is not null) LevelIdTextUnPassed.text = idText;
        bool chest = LevelManager.Instance.HaveUngetTreasure(id);
        unlocked = latestedLevelId >= id;
        treasureUnlocked = false;
        unpassedNode?.SetActive(id > latestedLevelId);
        passedNode?.SetActive(id < latestedLevelId);
        latestedNode?.SetActive(id == latestedLevelId);
        TrasureBox?.SetActive(chest);
        ClickTrasureTip?.SetActive(false);
        if (id < latestedLevelId)
        {
            int stars = LevelManager.Instance.GetLevelStarCount(idText);
            for (int k = 0; k < passedNodeStars.Length; k++) passedNodeStars[k]?.SetActive(stars >= k + 1);
            ClickTrasureTip?.SetActive(chest);
            treasureUnlocked = true;
        }
        else if (id > latestedLevelId && previewIcon is not null)
        {
            bool preview = !string.IsNullOrEmpty(row.previewIcon);
            previewIcon.sceneObject.SetActive(preview);
            if (preview) previewIcon.SetSprite(row.previewIcon);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!unlocked || levelData is null) return;
        if (treasureUnlocked && TrasureBox is not null && TrasureBox.activeInHierarchy)
            UIManager.Instance.Open<LevelTreasureBoxView>(levelData.id);
        else
            UIManager.Instance.Open<LevelDetailView>(levelData);
    }

    [Listen(ItemEvent.TreasureOpen)]
    public void TreasureOpen()
    {
        if (levelData is null || TrasureBox is null || !TrasureBox.activeSelf) return;
        if (LevelManager.Instance.HaveUngetTreasure(levelData.id)) return;
        TrasureBox.SetActive(false);
        ClickTrasureTip?.SetActive(false);
    }

    // Heard for the node's whole life, also while its piece is out of view: hiding and showing a piece as the
    // map scrolls then leaves the dispatcher's lists alone, and a node comes back with its box as it is.
    public override bool ListenOnlyActive => false;
}
