using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The match scene's render support: the training model that stands in for chosen opponents and the pieces
/// that use it, the anti-aliasing pass and the rewind's glitch on the match camera, and the anti-aliasing shader.
/// </summary>
public static class MatchSupportRig
{
    /// <summary>The shader a <see cref="PostProcessingFXAA"/> names to smooth its camera's edges.</summary>
    public const string FxaaShader = "Hidden/Kickline/FXAA";

    /// <summary>The glitch that marks a rewind: rows torn often, a slow roll, a light shake, strong colour drift.</summary>
    public const float GlitchScanLineJitter = 0.45f, GlitchVerticalJump = 0.04f, GlitchHorizontalShake = 0.06f, GlitchColorDrift = 0.5f;

    /// <summary>
    /// The youth training's free kick (level 3, its first piece): the three opponents of the wall stand still
    /// as training models, as a training ground's dummies would.
    /// </summary>
    public static ReplaceConfigItem[] SampleReplaceConfigs() =>
    [
        new ReplaceConfigItem { levelId = "3", pieceIndex = 0, replaceRightPlayersWithStaticModel = [4, 5, 6] },
    ];

    /// <summary>Registers the training model and the anti-aliasing shader. Safe to call again.</summary>
    public static void Register()
    {
        // The training model: the footballer model in a training look.
        Resources.RegisterPrefab(ReplaceLazyPlayerManager.TrainModelPath, MatchRenderRig.BuildTrainingModel);
        ImageShaders.Register(FxaaShader, FxaaImageShader.Draw);
    }

    /// <summary>
    /// Adds the replacement manager with its pieces under <paramref name="root"/>, and on the match camera found
    /// there the anti-aliasing pass (on) and after it the rewind glitch (off) with its manager.
    /// </summary>
    public static void Build(SceneObject root)
    {
        Register();
        new SceneObject("ReplaceLazyPlayerManager", root.transform).AddComponent<ReplaceLazyPlayerManager>(m => m.replaceConfigs = SampleReplaceConfigs());

        var camera = root.transform.Find("Cameras/MatchCamera")?.GetComponent<Camera>();
        if (camera is null)
        {
            Log.Error("MatchSupportRig: no match camera under the scene root; the match is drawn without smoothing and the rewind without its glitch");
            return;
        }
        camera.sceneObject.AddComponent<PostProcessingFXAA>(f => f._shader = FxaaShader);
        var glitch = camera.sceneObject.AddComponent<AnalogGlitch>(g =>
        {
            g.scanLineJitter = GlitchScanLineJitter;
            g.verticalJump = GlitchVerticalJump;
            g.horizontalShake = GlitchHorizontalShake;
            g.colorDrift = GlitchColorDrift;
        });
        glitch.enabled = false;
        new SceneObject("PostProcessManager", root.transform).AddComponent<PostProcessManager>(m => m.analogGlitch = glitch);
    }
}
