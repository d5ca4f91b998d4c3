using System.Numerics;
using System.Text.RegularExpressions;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>A timeline clip naming a clip file under the read-only data folder's "media/animations2".</summary>
public sealed partial class NativeAnimationPlayableAsset
{
    public enum LoopMode { On = 0, Off = 1 }

    [Flags]
    public enum ClipCaps { None = 0, Looping = 1, Extrapolation = 2, ClipIn = 4, SpeedMultiplier = 8, Blending = 16 }

    public const string ClipPathFormat = "/media/animations2/{0}.anim";

    private string m_clipName = string.Empty;
    public NativeAnimationClip? m_clip;
    public LoopMode m_Loop = LoopMode.On;
    public bool useInitMotion;
    public Vector3 initMotionPosition;
    public Vector3 initMotionRotation;

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex ClipNameRule();

    /// <summary>The clip's name; setting it loads the clip again.</summary>
    public string clipName
    {
        get => m_clipName;
        set
        {
            m_clipName = value ?? string.Empty;
            LoadClip();
        }
    }

    public LoopMode loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>The clip's length in seconds; 0 without a clip.</summary>
    public double duration => m_clip?.duration ?? 0;

    public ClipCaps clipCaps
    {
        get
        {
            var caps = ClipCaps.Extrapolation | ClipCaps.SpeedMultiplier | ClipCaps.Blending;
            if (m_clipName.Length > 0)
            {
                caps |= ClipCaps.ClipIn;
                if (m_Loop == LoopMode.On) caps |= ClipCaps.Looping;
            }
            return caps;
        }
    }

    /// <summary>Reads the clip file again; a missing file, or a name that forms no safe path, leaves no clip.</summary>
    public void LoadClip()
    {
        m_clip = null;
        if (!ClipNameRule().IsMatch(m_clipName))
        {
            if (m_clipName.Length > 0) Log.Error($"NativeAnimationPlayableAsset: clip name \"{LookChecks.Shown(m_clipName)}\" is not letters, digits, '_' and '-'; no clip");
            return;
        }
        string path = AppFolders.streamingAssetsPath + string.Format(System.Globalization.CultureInfo.InvariantCulture, ClipPathFormat, m_clipName);
        if (!SafeFile.AnythingAt(path)) return;
        if (SafeFile.TryReadAllText(path, out string text, out string failure) != SafeFileStatus.Ok)
        {
            Log.Error($"NativeAnimationPlayableAsset: clip {m_clipName} could not be read: {failure}");
            return;
        }
        m_clip = new NativeAnimationClip(m_clipName, text, this);
    }

    /// <summary>A playable holding the clip, loaded afresh.</summary>
    public NativeAnimationPlayable CreatePlayable()
    {
        LoadClip();
        return new NativeAnimationPlayable { clip = m_clip };
    }
}

/// <summary>What plays one input of the track: its clip (none when the file was missing).</summary>
public sealed class NativeAnimationPlayable
{
    public NativeAnimationClip? clip;
}

/// <summary>
/// A timeline track bound to a player (or to an object carrying one) whose clips name keyframed engine clips;
/// its mixer plays one clip or blends two.
/// </summary>
public sealed class NativeAnimationTrack : MixerTrack
{
    public bool applyRootMotion;

    private NativeAnimationMixerPlayable? _mixer;

    public NativeAnimationTrack(string streamName) : base(streamName) { }

    /// <summary>The mixer of the track's current run.</summary>
    public NativeAnimationMixerPlayable CreateTrackMixer() => _mixer = new NativeAnimationMixerPlayable { applyRootMotion = applyRootMotion };

    public NativeAnimationMixerPlayable? mixer => _mixer;

    public NativeAnimationTrack AddClip(NativeAnimationPlayableAsset asset, double start) => AddClip(asset, start, asset.duration);

    public new NativeAnimationTrack AddClip(object asset, double start, double duration)
    {
        base.AddClip(asset, start, duration);
        return this;
    }

    protected override object? CreatePlayable(TimelineClip clip) => (clip.asset as NativeAnimationPlayableAsset)?.CreatePlayable();

    protected override void OnInputsReset() => _mixer = null;

    protected override void ProcessFrame(object? binding, ReadOnlySpan<MixerInput> inputs) => (_mixer ?? CreateTrackMixer()).ProcessFrame(binding, inputs);

    public static Player? PlayerOf(object? binding) => binding switch
    {
        Player p when EngineObject.IsAlive(p) => p,
        SceneObject so when EngineObject.IsAlive(so) => so.GetComponent<Player>(),
        Component c when EngineObject.IsAlive(c) => c.GetComponent<Player>(),
        _ => null,
    };

    private static readonly string[] RotationProperties = { "m_LocalRotation.x", "m_LocalRotation.y", "m_LocalRotation.z", "m_LocalRotation.w" };
    private static readonly string[] PositionProperties = { "m_LocalPosition.x", "m_LocalPosition.y", "m_LocalPosition.z" };

    public override void GatherProperties(object? binding, ITimelinePropertyCollector driver)
    {
        var player = PlayerOf(binding);
        if (player is null) return;
        for (int k = 0; k < Player.BodyPartCount; k++)
        {
            var part = player.GetBodyPart((BodyPart)k);
            if (part is null) continue;
            foreach (var p in RotationProperties) driver.AddFromName(part, p);
            if (k == (int)BodyPart.player)
                foreach (var p in PositionProperties) driver.AddFromName(part, p);
        }
    }
}

/// <summary>Each frame: the inputs of weight above 0, one played, two blended by the second's weight.</summary>
public sealed class NativeAnimationMixerPlayable
{
    /// <summary>The turn the clips' player gives each bound player's "root" node.</summary>
    public static readonly Quaternion RootRotation = new(0f, 0.7071068f, 0.7071068f, 0f);

    public Player? m_Player;
    public bool resetBone;
    public bool applyRootMotion;
    private bool _unboundLogged;

    public void ProcessFrame(object? binding, ReadOnlySpan<MixerInput> inputs)
    {
        // A track left unbound (a scene without its players) plays nothing, as an unbound output does; a track
        // bound to something that carries no Player is a data fault, told once per play.
        if (binding is null) return;
        if (!EngineObject.IsAlive(m_Player)) m_Player = NativeAnimationTrack.PlayerOf(binding);
        var player = m_Player;
        if (player is null)
        {
            if (!_unboundLogged) Log.Error("NativeAnimationTrack: the object the track is bound to carries no Player; nothing is posed");
            _unboundLogged = true;
            return;
        }
        if (!resetBone)
        {
            player.transform.rotation = Quaternion.Identity;
            player.ResetBonesToDefault();
            var root = player.transform.Find("root");
            if (root is not null) root.localRotation = RootRotation;
            resetBone = true;
        }
        int first = -1, second = -1, count = 0;
        float lastWeight = 0f;
        for (int i = 0; i < inputs.Length; i++)
        {
            // An input whose file was missing has no clip and counts as weight 0.
            if (!(inputs[i].weight > 0) || (inputs[i].playable as NativeAnimationPlayable)?.clip is null) continue;
            count++;
            if (first < 0) first = i;
            else if (second < 0) second = i;
            lastWeight = (float)inputs[i].weight;
        }
        if (count == 1)
        {
            var clip = ((NativeAnimationPlayable)inputs[first].playable!).clip!;
            clip.ApplyFrameTo(player, applyRootMotion, (float)inputs[first].previousTime, (float)inputs[first].time);
        }
        else if (count == 2)
        {
            var a = ((NativeAnimationPlayable)inputs[first].playable!).clip!;
            var b = ((NativeAnimationPlayable)inputs[second].playable!).clip!;
            a.ApplyBlendFrameTo(player, applyRootMotion, (float)inputs[first].previousTime, (float)inputs[first].time,
                b, (float)inputs[second].previousTime, (float)inputs[second].time, lastWeight);
        }
    }
}
