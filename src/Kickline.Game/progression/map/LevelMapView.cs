using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// One map piece of the level view: the 20 level rows of its map value put on its anchors bottom-up, and the
/// two uniform nodes of the shirt-number stages that start on it.
/// </summary>
public sealed class LevelMapView : Behaviour
{
    public const int LevelsPerPiece = 20;

    /// <summary>Offsets of the two uniform nodes: the first row for piece 0, the second for every later piece.</summary>
    public static readonly int[][] suitLevelOffset = { new[] { 8, 13 }, new[] { 0, 10 } };

    public Transform? nodes;
    public Transform? uniformNodes;
    public readonly List<LevelConfigsData> datas = new();
    public int mapIndex;
    public SceneObject? levelNodePrefab;
    public SceneObject? suitNodePrefab;
    public LevelView? levelView;

    protected override void OnCreate()
    {
        levelView = UIManager.Instance.GetPanel<LevelView>();
        if (levelView is null) return;
        levelNodePrefab = levelView.levelNodePrefab;
        suitNodePrefab = levelView.suitNodePrefab;
    }

    public void InitMap(int mapIndex)
    {
        this.mapIndex = mapIndex;
        InitLevelDatas();
        InitLevelNodes();
        InitSuitNodes();
    }

    /// <summary>The position inside this piece of the newest unlocked node: negative above the newest level, 20 or more when all are passed.</summary>
    public int GetMaxUnLockNodeIndex() =>
        datas.Count == 0 ? -1 : LevelManager.Instance.GetFirstUnpassedLevelId() - datas[0].id;

    private void InitLevelDatas()
    {
        datas.Clear();
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        if (table is null) return;
        string map = (mapIndex + 1).ToString(CultureInfo.InvariantCulture);
        foreach (var row in table.dataArray)
            if (row.map == map) datas.Add(row);
    }

    private void InitLevelNodes()
    {
        if (levelNodePrefab is null || nodes is null) return;
        levelNodePrefab.SetActive(false);
        int anchors = nodes.childCount;
        if (datas.Count != anchors)
            Log.Error($"LevelMapView: map piece {mapIndex + 1} has {datas.Count} level rows for {anchors} anchors; the anchors without a row stay empty");
        int newestId = LevelManager.Instance.GetFirstUnpassedLevelId();
        int count = Math.Min(anchors, datas.Count);
        for (int k = 0; k < count; k++)
        {
            var anchor = nodes.GetChild(anchors - 1 - k);
            var mark = anchor.sceneObject.GetComponent<Image>();
            if (mark is not null) mark.enabled = false;
            var node = ObjectCloner.Instantiate(levelNodePrefab, anchor);
            node.transform.localPosition = System.Numerics.Vector3.Zero;
            node.SetActive(true);
            node.GetComponent<LevelNodeItem>()?.SetData(datas[k], newestId);
        }
    }

    private void InitSuitNodes()
    {
        if (suitNodePrefab is null || uniformNodes is null) return;
        suitNodePrefab.SetActive(false);
        int newestIndex = LevelManager.Instance.GetLatestedLevelIndex();
        var offsets = suitLevelOffset[mapIndex == 0 ? 0 : 1];
        for (int k = 0; k < 2 && k < uniformNodes.childCount; k++)
        {
            var node = ObjectCloner.Instantiate(suitNodePrefab, uniformNodes.GetChild(k));
            node.transform.localPosition = System.Numerics.Vector3.Zero;
            node.SetActive(true);
            node.GetComponent<LevelUnifromItem>()?.SetData(offsets[k] + mapIndex * LevelsPerPiece, newestIndex);
        }
    }
}
