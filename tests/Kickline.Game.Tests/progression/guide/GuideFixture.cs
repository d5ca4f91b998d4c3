using System.Numerics;
using Kickline.Game.Tests.framework.ui;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.guide;

[UIPanel("GuideTestPanel", "Test")] public sealed class GuideTestPanel : ProbePanel { }

/// <summary>
/// The content's layouts with a scene panel of two buttons and a drag area, the guide manager booted on a config
/// built by the test, its notices as texts and the guide's track events as the stand-in SDK recorded them.
/// </summary>
public abstract class GuideFixture : UIFixture
{
    protected readonly List<string> Notices = new();

    protected GuideFixture()
    {
        RegisterPanel<GuideTestPanel>(UIPanelGroup.Scene, extra: root =>
        {
            var buttons = UIBuild.Box("Buttons", root, new Vector2(0, -200), new Vector2(600, 200));
            Button(buttons, "Ok", new Vector2(-150, 0));
            Button(buttons, "Other", new Vector2(150, 0));
            // A control without an image: a raw picture catches its touches.
            var plain = UIBuild.Box("Plain", buttons, new Vector2(0, 300), new Vector2(80, 80));
            plain.AddComponent<RawImage>();
            plain.AddComponent<Button>();
            UIBuild.Box("Drag", root, new Vector2(0, 300), new Vector2(400, 300)).AddImage(Color.white, OrrinExten.GetSprite("white", "DefaultAtlas"));
            // A list of three cells, filled by the test that needs it.
            var listObj = UIBuild.Box("List", root, new Vector2(0, -500), new Vector2(600, 200));
            listObj.AddComponent<ScrollRect>();
            var cell = UIBuild.Box("Cell", listObj, Vector2.Zero, new Vector2(600, 60));
            cell.AddImage(Color.white);
            cell.AddComponent<TestCell>();
            listObj.AddComponent<ListViewSimple>().itemPrefab = cell;
        });
    }

    private static void Button(SceneObject parent, string name, Vector2 at)
    {
        var o = UIBuild.Box(name, parent, at, new Vector2(200, 90));
        o.AddImage(Color.white, OrrinExten.GetSprite("round_button", "DefaultAtlas")).type = Image.Type.Sliced;
        o.AddButton(Color.white);
    }

    protected static GuideManager Guide => GuideManager.Instance;

    /// <summary>Boots the guide on the config, as start-up would, and notes every notice.</summary>
    protected void Boot(GuideConfig config)
    {
        Guide.Notice += n => Notices.Add(n.row >= 0 ? $"{n.kind} {n.groupId} {n.row}" : $"{n.kind} {n.groupId}");
        Guide.InitScriptsReferences();
        Guide.InitGuide(config);
    }

    protected static GuideConfig Config(params GuideConfigGroup[] groups) => new() { maskCullPrefab = "UI/Guide/GuideMaskCull", guideConfigGroups = groups };

    protected static GuideConfigGroup Group(string id, GuideConditionConfig[]? when = null, params GuideConfigGroupAction[] rows) =>
        new() { guideGroupUid = id, guideConditions = when ?? Array.Empty<GuideConditionConfig>(), configGroupActions = rows };

    protected static GuideConditionConfig When(GuideConditionType type, params string[] p) => new() { guideCondition = type, guideConditionParams = p };

    protected static GuideConfigGroupAction Row(GuideActionType type, string dialog = "", string path = "", bool mask = false, bool cut = false,
        string info = "", float sec = 0, bool active = false) =>
        new()
        {
            actionType = type, actionParam_targetDialog = dialog, actionParam_targetPath = path, isMask = mask,
            actionParam_targetMaskCull = cut, actionParam_targetInfo = info, actionParam_targetSec = sec, actionParam_targetActive = active,
        };

    /// <summary>The guide's track events, in order: their action texts.</summary>
    protected List<string> Tracks() => Sdk.calls.Where(c => c.Contains("guide_complete")).Select(c => c[(c.IndexOf("guide_complete,", StringComparison.Ordinal) + 15)..^1]).ToList();

    protected static GuideUI? Overlay => Manager.GetPanel<GuideUI>();

    /// <summary>Gives the fixture panel's list three items.</summary>
    protected static ListViewSimple FillList()
    {
        var list = Find("List").GetComponent<ListViewSimple>()!;
        list.SetData(new List<object?> { "a", "b", "c" }, null);
        return list;
    }

    protected static SceneObject Find(string path) => Manager.GetPanel<GuideTestPanel>()!.transform.Find(path)!.sceneObject;

    protected static List<string> Saved() => new StorageDataAccess<GuideData>(GuideManager.SaveKey).saveData.guideGroupFinishList;
}
