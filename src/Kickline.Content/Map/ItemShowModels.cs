using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.Map;

/// <summary>
/// The treasure box's reward on show: a small stage of its own layer, drawn by its camera into the dialog's
/// picture, and the display models the item table names (boots, a ball, a ball's trail) with the hair
/// display's head. Each display is one model per item type; it dresses itself as the reward of the box it
/// stands in (the boots in their pair's colours, the ball or the trail of the item), so one template serves
/// every item of its type.
/// </summary>
public static class ItemShowModels
{
    public const string ShoePath = "UI/ItemShow/Shoe";
    public const string BallPath = "UI/ItemShow/Ball";
    public const string BallTrailPath = "UI/ItemShow/BallTrail";

    /// <summary>The layer only the stage's camera sees.</summary>
    public const int Layer = 28;

    public static readonly (int Width, int Height) PictureSize = (220, 220);
    public static readonly Color Backdrop = new(0.2f, 0.26f, 0.4f);
    public static readonly Color MannequinColor = new(0.78f, 0.78f, 0.8f);

    // A display fills about a metre around the stage's origin; the head is scaled up to that.
    private const float BallShowRadius = 0.42f;
    private const float HeadScale = 3f;

    public static void Register()
    {
        Resources.RegisterPrefab(ShoePath, () => Display("ItemShowShoe", ItemConfigs.TypeShoe));
        Resources.RegisterPrefab(BallPath, () => Display("ItemShowBall", ItemConfigs.TypeBall));
        Resources.RegisterPrefab(BallTrailPath, () => Display("ItemShowBallTrail", ItemConfigs.TypeBallTrail));
        Resources.RegisterPrefab(LevelTreasureBoxView.HairNodePath, BuildHairNode);
    }

    /// <summary>
    /// Builds the stage under <paramref name="parent"/>, its camera's picture in <paramref name="picture"/>,
    /// and answers the node the reward's model is placed under (on the stage's layer).
    /// </summary>
    public static Transform BuildStage(SceneObject parent, SceneObject picture)
    {
        var stage = new SceneObject("ItemShowStage", parent.transform);
        var place = new SceneObject("Reward", stage.transform);
        // A little above and in front, looking down at the model's front (+z).
        var eye = new SceneObject("ShowCamera", stage.transform);
        eye.transform.localPosition = new Vector3(0f, 0.7f, 2.8f);
        eye.transform.LookAt(stage.transform.TransformPoint(Vector3.Zero));
        StageImage.Show(picture, eye, 30f, PictureSize, Backdrop, Layer, "ItemShowPicture");
        stage.SetLayer(Layer, includeChildren: true);
        return place.transform;
    }

    private static SceneObject Display(string name, int itemType)
    {
        var o = new SceneObject(name);
        o.AddComponent<ItemShowModel>(m => m.itemType = itemType);
        return o;
    }

    // A plain head to try the hair on, the hair node on its crown as on a player's head.
    private static SceneObject BuildHairNode()
    {
        // The hair models are placed on it next.
        MatchRenderRig.EnsureRegistered();
        var node = new SceneObject("UI_Node");
        var head = new SceneObject("Head", node.transform);
        head.transform.localPosition = new Vector3(0f, -0.45f, 0f);
        head.transform.localScale = new Vector3(HeadScale);
        head.AddComponent<MeshFilter>().sharedMesh = PlayerLookParts.HeadMesh();
        head.AddComponent<MeshRenderer>().sharedMaterial = new Material(PlayerLookParts.UnlitShader) { name = "mannequin", color = MannequinColor };
        var hair = new SceneObject("HairNode", head.transform);
        node.AddComponent<UIHairContainer>(c => c.hairNode = hair.transform);
        return node;
    }

    /// <summary>The boot of a pair: a sole in the trim colour, the upper and the toe in the main one, a trim stripe along the side.</summary>
    internal static void AddBoot(SceneObject parent, string shoeId)
    {
        var (main, trim) = LookArt.ShoeColours(shoeId);
        // Seen from the side, the toe to the left of the picture.
        var boot = new SceneObject("Boot", parent.transform);
        boot.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        boot.transform.localPosition = new Vector3(0f, -0.2f, 0f);
        FirstRunScenes.AddBox(boot, new Vector3(0.36f, 0.08f, 1f), new Vector3(0f, 0.04f, 0f), trim);
        FirstRunScenes.AddBox(boot, new Vector3(0.34f, 0.3f, 0.62f), new Vector3(0f, 0.23f, -0.18f), main);
        FirstRunScenes.AddBox(boot, new Vector3(0.32f, 0.18f, 0.4f), new Vector3(0f, 0.17f, 0.28f), main);
        FirstRunScenes.AddBox(boot, new Vector3(0.36f, 0.06f, 0.5f), new Vector3(0f, 0.22f, -0.1f), trim);
    }

    /// <summary>The match's own ball model of the id (the first ball for an unknown one), scaled up for the show.</summary>
    internal static SceneObject? AddBall(SceneObject parent, string ballId)
    {
        MatchRenderRig.EnsureRegistered();
        var ball = UIBuild.Instantiate(MatchRender.BallModelPath + ballId, parent.transform)
            ?? UIBuild.Instantiate(MatchRender.BallModelPath + MatchRenderRig.Balls[0].Id, parent.transform);
        if (ball is not null) ball.transform.localScale = new Vector3(BallShowRadius / MatchRenderRig.BallRadius);
        return ball;
    }

    /// <summary>A trail as the dress-up preview shows it: the streak it leaves behind a ball, in the trail's colour.</summary>
    internal static void AddTrail(SceneObject parent, string trailId, string ballId)
    {
        var holder = new SceneObject("TrailShow", parent.transform);
        // The camera looks at the front, so +x is the picture's left: the ball at the lower right, the streak up to the left.
        holder.transform.localPosition = new Vector3(-0.3f, -0.3f, 0f);
        var ball = AddBall(holder, ballId);
        if (ball is not null) ball.transform.localScale *= 0.6f;
        var node = new SceneObject("TrailNode", holder.transform);
        if (Resources.Load<Prefab>(MatchRender.BallTrailModelPath + trailId) is not null)
            UIBuild.Instantiate(MatchRender.BallTrailModelPath + trailId, node.transform);
        PreviewTrail.AddStreak(holder, node.transform, new Vector2(0.75f, 0.45f), 1.2f * BallShowRadius, new Vector3(0f, 0f, -0.3f));
    }
}

/// <summary>
/// A display model of one item type: when it first runs it builds the model of the reward that the treasure
/// box it stands in holds (its first extra value names the boots, the ball or the trail), on its own layer.
/// </summary>
public sealed class ItemShowModel : Behaviour
{
    public int itemType;

    protected override void OnStart()
    {
        var item = sceneObject.GetComponentInParent<LevelTreasureBoxView>()?.item;
        if (item is null || item.exten1.Length == 0)
        {
            Log.Warning($"ItemShowModel: {sceneObject.name} stands in no treasure box with an item; nothing is shown");
            return;
        }
        string id = item.exten1[0];
        switch (itemType)
        {
            case ItemConfigs.TypeShoe:
                ItemShowModels.AddBoot(sceneObject, id);
                break;
            case ItemConfigs.TypeBall:
                ItemShowModels.AddBall(sceneObject, id);
                break;
            case ItemConfigs.TypeBallTrail:
                string? worn = PlayerManager.Instance.playerBall;
                ItemShowModels.AddTrail(sceneObject, id, string.IsNullOrEmpty(worn) ? MatchRenderRig.Balls[0].Id : worn!);
                break;
        }
        sceneObject.SetLayer(sceneObject.layer, includeChildren: true);
    }
}
