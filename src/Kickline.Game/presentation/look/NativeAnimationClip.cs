/*
 * Turns the text of a keyframe clip into key lists and poses a Player from them. The constructor
 * parses the text; after that a caller passes times in seconds to ApplyFrameTo, or to
 * ApplyBlendFrameTo with a second clip. Both move the player through GetPosRot when root motion is
 * asked for, then sample the other twelve bones and set their local rotations. The samplers are
 * static and work on bare key lists, and HandleRotation fits a sampled rotation to the skeleton by
 * way of one default-pose model that the clips share. A clip keeps no playback time, so the caller
 * supplies both the previous and the current one.
 */
using System.Globalization;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

public struct AnimationFramePos
{
    /// <summary>
    /// In hundredths of a second. The samplers take the first key at or after the wanted time, so a
    /// list has to be in ascending frame order; the parser keeps the file's order and doesn't sort.
    /// </summary>
    public int frame;
    public Vector3 pos;
}

public struct AnimationFrameRotation
{
    public int frame;
    public Quaternion rot;
}

/// <summary>A parsed clip file: root keys, rotation keys per bone, tags, and the extension line.</summary>
public sealed class AnimationInfo
{
    /// <summary>
    /// Filled from the last well-formed "player" line; a later one replaces the list and doesn't
    /// add to it.
    /// </summary>
    public List<AnimationFramePos> player = new();
    /// <summary>
    /// Keyed by the first field of the line, whether or not BoneNames has it. A name outside
    /// BoneNames moves no bone, yet its keys still count towards maxFrame.
    /// </summary>
    public Dictionary<string, List<AnimationFrameRotation>> rots = new(StringComparer.Ordinal);
    public Dictionary<string, string> tags = new(StringComparer.Ordinal);
    /// <summary>
    /// The whole line, with the word "extension" still at its start.
    /// </summary>
    public string extension = string.Empty;
}

/// <summary>
/// A keyframed clip in the match engine's axes and bone set, 100 frames a second: parsed from its text,
/// sampled, retargeted onto the player's skeleton against the default-pose model and optionally moving the
/// player by root motion.
/// </summary>
public sealed class NativeAnimationClip
{
    /// <summary>
    /// The duration property has the same rate written as 0.01, so the two must change together.
    /// </summary>
    public const float FramesPerSecond = 100f;

    /// <summary>The bones a clip drives, in body-part order (index = body part).</summary>
    public static readonly string[] BoneNames =
    {
        "middle", "neck", "left_thigh", "right_thigh", "left_knee", "right_knee", "left_ankle", "right_ankle",
        "left_shoulder", "right_shoulder", "left_elbow", "right_elbow", "body",
    };

    /// <summary>
    /// The place of "body" in BoneNames. Loops that stop before it pose the other twelve bones; the
    /// body is turned by root motion instead.
    /// </summary>
    private const int BodyIndex = 12;
    /// <summary>
    /// Seconds by which a clip that doesn't loop stops short of its end. At exactly the duration
    /// the modulo would give 0 and the pose would jump back to the first frame.
    /// </summary>
    private const float HoldBeforeEnd = 0.00001f;

    private static Player? _posePlayer;
    private static SceneObject? _poseHolder;

    public readonly string name;
    public AnimationInfo animationInfo = new();
    public NativeAnimationPlayableAsset.LoopMode m_loopMode = NativeAnimationPlayableAsset.LoopMode.On;
    /// <summary>
    /// Chooses how GetPosRot works: true places the player from initMotionPosition and the clip's
    /// displacement since its start, false adds the movement since the previous time to where the
    /// player stands.
    /// </summary>
    public bool useInitMotion;
    public Vector3 initMotionPosition;
    public Vector3 initMotionRotation;
    public int maxFrame;

    // The key lists of the twelve posed bones and of the body, by body part; an empty list leaves its bone alone.
    private readonly List<AnimationFrameRotation>[] _bones = new List<AnimationFrameRotation>[BoneNames.Length];

    /// <summary>
    /// Null text is parsed as empty, giving a clip of duration 0 with the error for missing bones.
    /// Without an asset the clip loops and has no initial motion.
    /// </summary>
    public NativeAnimationClip(string name, string aniText, NativeAnimationPlayableAsset? asset)
    {
        this.name = name;
        Parse(aniText ?? string.Empty);
        if (asset is not null)
        {
            m_loopMode = asset.loop;
            useInitMotion = asset.useInitMotion;
            initMotionPosition = asset.initMotionPosition;
            initMotionRotation = asset.initMotionRotation;
        }
    }

    /// <summary>
    /// In seconds: a last key at frame 250 gives 2.5. It is 0 for a clip without keys, so code that
    /// divides or wraps by it tests for that first.
    /// </summary>
    public float duration => maxFrame * 0.01f;

    // ---------------------------------------------------------------- parsing

    private void Parse(string text)
    {
        var lines = text.Split('\n');
        var info = animationInfo;
        int skipped = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.StartsWith("extension", StringComparison.Ordinal))
            {
                info.extension = line;
                continue;
            }
            // A tag takes three lines: the tag, its value and a closing line that isn't checked.
            // Adding 2 here and 1 in the loop header steps over all three, so a tag at index 4
            // resumes at 7.
            if (line.StartsWith('<'))
            {
                string tag = TagName(line);
                string value = i + 1 < lines.Length ? lines[i + 1].Trim() : string.Empty;
                // The repeat is reported, then the later value still replaces the earlier one.
                if (info.tags.ContainsKey(tag)) Log.Error(name + "动画参数tag重复" + tag);
                info.tags[tag] = value;
                i += 2;
                continue;
            }
            var fields = line.Split(',');
            string head = fields[0].Trim();
            if (head == "player")
            {
                var keys = new List<AnimationFramePos>();
                // Keys come in groups of four: frame, x, y, z. An incomplete group at the end is
                // ignored without a line: 10 fields give two keys and one leftover.
                for (int f = 1; f + 3 < fields.Length; f += 4)
                {
                    if (!TryInt(fields[f], out int frame) || !TryFloat(fields[f + 1], out float x) || !TryFloat(fields[f + 2], out float y) || !TryFloat(fields[f + 3], out float z))
                    {
                        skipped++;
                        // One bad number drops the whole line, including the keys already read
                        // from it, so an earlier good "player" line stays in force.
                        keys = null;
                        break;
                    }
                    // The file's y and z change places: 1, 2, 3 is stored as (1, 3, 2).
                    keys.Add(new AnimationFramePos { frame = frame, pos = new Vector3(x, z, y) });
                }
                if (keys is not null) info.player = keys;
                continue;
            }
            // Without this a blank line, such as the one after a final line break, would be stored
            // as a bone with an empty name.
            if (line.Length == 0) continue;
            var rots = new List<AnimationFrameRotation>();
            for (int f = 1; f + 4 < fields.Length; f += 5)
            {
                if (!TryInt(fields[f], out int frame) || !TryFloat(fields[f + 1], out float x) || !TryFloat(fields[f + 2], out float y)
                    || !TryFloat(fields[f + 3], out float z) || !TryFloat(fields[f + 4], out float w))
                {
                    skipped++;
                    rots = null;
                    break;
                }
                // Not the same mapping as for positions: y and z change places and the file's z is
                // also negated, so 0.1, 0.2, 0.3, 0.9 becomes (0.1, -0.3, 0.2, 0.9).
                rots.Add(new AnimationFrameRotation { frame = frame, rot = new Quaternion(x, -z, y, w) });
            }
            if (rots is not null) info.rots[head] = rots;
        }
        if (skipped > 0) Log.Error($"NativeAnimationClip {name}: {skipped} line(s) with a malformed number skipped");

        // The longest list sets the length of the clip. A bone whose keys end sooner holds its
        // last rotation until the clip ends or wraps.
        maxFrame = 0;
        foreach (var k in info.player) maxFrame = Math.Max(maxFrame, k.frame);
        foreach (var list in info.rots.Values)
            foreach (var k in list) maxFrame = Math.Max(maxFrame, k.frame);

        var missing = new List<string>();
        for (int b = 0; b < BoneNames.Length; b++)
        {
            if (info.rots.TryGetValue(BoneNames[b], out var list) && list.Count > 0) _bones[b] = list;
            else
            {
                // An empty list stands in for the missing bone, so the code that poses can test
                // Count without a null check.
                _bones[b] = new List<AnimationFrameRotation>();
                missing.Add(BoneNames[b]);
            }
        }
        if (missing.Count > 0) Log.Error($"NativeAnimationClip {name}: no keys for {string.Join(", ", missing)}; those bones are left as they are");
    }

    /// <summary>
    /// Skips the leading marks, then reads up to the next one: both "&lt;speed&gt;" and
    /// "&lt;/speed&gt;" give "speed", and a line of marks alone gives "".
    /// </summary>
    private static string TagName(string line)
    {
        int s = 0;
        while (s < line.Length && line[s] is '<' or '>' or '/') s++;
        int e = s;
        while (e < line.Length && line[e] is not ('<' or '>' or '/')) e++;
        return line[s..e];
    }

    /// <summary>
    /// A fraction such as "12.5" is refused as a frame, which drops its line. The invariant culture
    /// keeps the result the same under any regional setting.
    /// </summary>
    private static bool TryInt(string s, out int v) => int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    private static bool TryFloat(string s, out float v) => NumberText.TryParseFinite(s.AsSpan().Trim(), out v);

    // ---------------------------------------------------------------- sampling

    public static Quaternion SampleRotAt(List<AnimationFrameRotation> animationFramePos, float frame)
    {
        if (animationFramePos.Count == 0) return Quaternion.Identity;
        // The parameter called frame is in seconds; 0.25 becomes key frame 25.
        float a = frame * FramesPerSecond;
        int found = -1;
        for (int i = 0; i < animationFramePos.Count; i++)
            if (animationFramePos[i].frame >= a) { found = i; break; }
        if (found < 0) return animationFramePos[^1].rot;
        // A first key after frame 0 holds before it.
        if (a <= 0f || found == 0) return animationFramePos[found].rot;
        var p = animationFramePos[found - 1];
        var n = animationFramePos[found];
        // The earlier key lies strictly before a, because the scan stops at the first key not
        // before it, so the divisor is above 0. With keys at 10 and 20, a = 12.5 gives 0.25.
        float t = (a - p.frame) / (n.frame - p.frame);
        return Quaternion.Lerp(p.rot, n.rot, t);
    }

    /// <summary>
    /// A bias of 0 or less gives the first list's rotation, 1 or more the second's. Neither time is
    /// wrapped here.
    /// </summary>
    public static Quaternion SampleRotAt(List<AnimationFrameRotation> animationFramePos, float frame, List<AnimationFrameRotation> animationFramePosB, float frameB, float bBias) =>
        Quaternion.Lerp(SampleRotAt(animationFramePos, frame), SampleRotAt(animationFramePosB, frameB), Math.Clamp(bBias, 0f, 1f));

    /// <summary>
    /// Finished loops add up, so a walk goes on instead of returning to its start. With a duration
    /// of 1 and a time of 2.5, the result is twice the last key's position plus the position at
    /// 0.5.
    /// </summary>
    public static Vector3 SamplePosAt(List<AnimationFramePos> animationFramePos, float frame, float duration)
    {
        if (animationFramePos.Count == 0) return Vector3.Zero;
        float local = duration > 0f ? frame % duration : 0f;
        int loops = duration > 0f ? (int)(frame / duration) : 0;
        float a = local * FramesPerSecond;
        var last = animationFramePos[^1].pos;
        var baseline = last * loops;
        int found = -1;
        for (int i = 0; i < animationFramePos.Count; i++)
            if (animationFramePos[i].frame >= a) { found = i; break; }
        // Root keys may end before the clip does, since a bone can have the later last key; the
        // rest of the loop then holds the last position.
        if (found < 0) return baseline + last;
        if (a <= 0f || found == 0) return baseline + animationFramePos[found].pos;
        var p = animationFramePos[found - 1];
        var n = animationFramePos[found];
        float t = Math.Clamp((a - p.frame) / (n.frame - p.frame), 0f, 1f);
        return baseline + Vector3.Lerp(p.pos, n.pos, t);
    }

    /// <summary>
    /// Gives the movement between the two times, or with deltaPos false the displacement at frame,
    /// ignoring previousFrame. X and Z are negated and height is dropped. Because finished loops
    /// are counted, a step from 0.9 to 1.1 over a duration of 1 runs on past the wrap and doesn't
    /// jump back.
    /// </summary>
    public static Vector3 SamplePosAt(List<AnimationFramePos> animationFramePos, float previousFrame, float frame, float duration, bool deltaPos)
    {
        var a = SamplePosAt(animationFramePos, frame, duration);
        if (deltaPos) a -= SamplePosAt(animationFramePos, previousFrame, duration);
        return new Vector3(-a.X, 0f, -a.Z);
    }

    public static Vector3 SamplePosAt(List<AnimationFramePos> animationFramePos, float previousFrame, float frame, List<AnimationFramePos> animationFramePosB,
        float previousFrameB, float frameB, float duration, float durationB, float bBias, bool deltaPos)
    {
        var a = SamplePosAt(animationFramePos, previousFrame, frame, duration, deltaPos);
        var b = SamplePosAt(animationFramePosB, previousFrameB, frameB, durationB, deltaPos);
        float t = Math.Clamp(bBias, 0f, 1f);
        return new Vector3(a.X + (b.X - a.X) * t, 0f, a.Z + (b.Z - a.Z) * t);
    }

    // ---------------------------------------------------------------- retargeting and root motion

    /// <summary>The default-pose model the clips retarget against, built once under an inactive holder.</summary>
    public static Player? posePlayer
    {
        get
        {
            // Covers both the first use and a model that has since been destroyed; either way it
            // is built anew.
            if (EngineObject.IsAlive(_posePlayer)) return _posePlayer;
            var prefab = Resources.Load<Prefab>(MatchRender.DefaultPosePath);
            if (prefab is null)
            {
                // The failure isn't remembered, so each later read tries the load again and logs
                // again.
                Log.Error($"NativeAnimationClip: no default-pose model at \"{MatchRender.DefaultPosePath}\"; clip rotations are not retargeted");
                return null;
            }
            _poseHolder = new SceneObject("model_default_pose (clips)");
            _poseHolder.SetActive(false);
            EngineObject.DontDestroyOnLoad(_poseHolder);
            _posePlayer = EngineObject.Instantiate(prefab, _poseHolder.transform).GetComponentInChildren<Player>(true);
            return _posePlayer;
        }
    }

    /// <summary>L · W⁻¹ · q · R · R with the default-pose bone's local and world rotation and its world-to-local rotation.</summary>
    public static Quaternion HandleRotation(int index, Quaternion quat)
    {
        // The index is cast straight to BodyPart, so the order of BoneNames must match that enum.
        var model = posePlayer?.GetBodyPart((BodyPart)index);
        if (model is null) return quat;
        var world = model.rotation;
        var worldToLocal = Quaternion.Inverse(world);
        // The order of the factors matters, as quaternion products don't commute. For a bone whose
        // local and world rotations are both identity the result is quat unchanged.
        return model.localRotation * worldToLocal * quat * worldToLocal * worldToLocal;
    }

    private Quaternion BodyAt(float t)
    {
        float d = duration;
        return HandleRotation(BodyIndex, SampleRotAt(_bones[BodyIndex], d > 0f ? t % d : 0f));
    }

    /// <summary>
    /// Works out the root's new position and the body's new local rotation without writing either;
    /// the caller applies them.
    /// </summary>
    public (Vector3 position, Quaternion rotation) GetPosRot(Player player, float previousFrame, float frame)
    {
        float d = duration;
        var body = player.GetBodyPart(BodyPart.body);
        if (useInitMotion)
        {
            // The displacement is taken from the clip's start, so this result doesn't depend on
            // where the player is now, and repeating a call doesn't move the player further.
            var disp = SamplePosAt(animationInfo.player, previousFrame, frame, d, false);
            var e = MathX.Euler(initMotionRotation);
            var pose = posePlayer?.GetBodyPart(BodyPart.body);
            var wb = pose?.rotation ?? Quaternion.Identity;
            var lb = pose?.localRotation ?? Quaternion.Identity;
            var position = initMotionPosition + Vector3.Transform(new Vector3(disp.X, 0f, disp.Z), wb * e);
            return (position, BodyAt(frame) * e * Quaternion.Inverse(lb));
        }
        var delta = SamplePosAt(animationInfo.player, previousFrame, frame, d, true);
        var up = body is null ? Vector3.UnitY : Vector3.Transform(Vector3.UnitY, body.rotation);
        // Takes the Z axis onto the direction the body's own Y axis points in, so the clip's
        // movement follows the way the body is turned now.
        var turn = MathX.FromToRotation(Vector3.UnitZ, up);
        var moved = Vector3.Transform(new Vector3(delta.X, 0f, delta.Z), turn);
        var p = player.transform.localPosition;
        var lc = body?.localRotation ?? Quaternion.Identity;
        // Height stays as it was. The body gets just the turn between the two times on top of its
        // present rotation, so equal times leave it unchanged.
        return (new Vector3(p.X + moved.X, p.Y, p.Z + moved.Z), lc * Quaternion.Inverse(BodyAt(previousFrame)) * BodyAt(frame));
    }

    public void ApplyFrameTo(Player player, bool applyRootMotion, float previousFrame, float frame)
    {
        float d = duration;
        if (m_loopMode == NativeAnimationPlayableAsset.LoopMode.Off)
        {
            // For a duration of 1, a time of 1.5 becomes 0.99999. Holding both times means that
            // past the end the movement between them is zero and the player stops.
            previousFrame = MathF.Min(previousFrame, d - HoldBeforeEnd);
            frame = MathF.Min(frame, d - HoldBeforeEnd);
        }
        if (applyRootMotion && _bones[BodyIndex].Count > 0)
        {
            var (position, rotation) = GetPosRot(player, previousFrame, frame);
            player.transform.localPosition = position;
            var body = player.GetBodyPart(BodyPart.body);
            if (body is not null) body.localRotation = rotation;
        }
        float local = d > 0f ? frame % d : 0f;
        for (int b = 0; b < BodyIndex; b++)
        {
            // Skipped so the bone keeps its present rotation; sampling an empty list would give
            // identity and reset it.
            if (_bones[b].Count == 0) continue;
            var bone = player.GetBodyPart((BodyPart)b);
            if (bone is not null) bone.localRotation = HandleRotation(b, SampleRotAt(_bones[b], local));
        }
    }

    public void ApplyBlendFrameTo(Player player, bool applyRootMotion, float previousFrame, float frame, NativeAnimationClip blendB, float previousFrameB, float frameB, float bBias)
    {
        float da = duration, db = blendB.duration;
        // This clip's loop mode decides for both clips; the mode of blendB isn't looked at.
        if (m_loopMode == NativeAnimationPlayableAsset.LoopMode.Off)
        {
            previousFrame = MathF.Min(previousFrame, da - HoldBeforeEnd);
            frame = MathF.Min(frame, da - HoldBeforeEnd);
            previousFrameB = MathF.Min(previousFrameB, db - HoldBeforeEnd);
            frameB = MathF.Min(frameB, db - HoldBeforeEnd);
        }
        float t = Math.Clamp(bBias, 0f, 1f);
        // Both clips need body keys, otherwise the root stays where it is, even at a bias of 0 or
        // 1.
        if (applyRootMotion && _bones[BodyIndex].Count > 0 && blendB._bones[BodyIndex].Count > 0)
        {
            var (pa, ra) = GetPosRot(player, previousFrame, frame);
            // Both results are worked out before anything is written, because GetPosRot may read
            // the player's present position and body rotation, and the two clips must start from
            // the same ones.
            var (pb, rb) = blendB.GetPosRot(player, previousFrameB, frameB);
            player.transform.localPosition = Vector3.Lerp(pa, pb, t);
            var body = player.GetBodyPart(BodyPart.body);
            if (body is not null) body.localRotation = Quaternion.Lerp(ra, rb, t);
        }
        // Each clip wraps by its own length, so clips of different durations can be blended.
        float la = da > 0f ? frame % da : 0f, lb = db > 0f ? frameB % db : 0f;
        for (int b = 0; b < BodyIndex; b++)
        {
            var bone = player.GetBodyPart((BodyPart)b);
            if (bone is null) continue;
            bool hasA = _bones[b].Count > 0, hasB = blendB._bones[b].Count > 0;
            if (!hasA && !hasB) continue;
            // When one clip lacks keys for the bone, the other's rotation is used on both sides
            // and the bias has no effect on it.
            var qa = hasA ? SampleRotAt(_bones[b], la) : SampleRotAt(blendB._bones[b], lb);
            var qb = hasB ? SampleRotAt(blendB._bones[b], lb) : qa;
            // The blend comes before the retargeting here, while the body above is blended from
            // rotations already retargeted.
            bone.localRotation = HandleRotation(b, Quaternion.Lerp(qa, qb, t));
        }
    }
}
