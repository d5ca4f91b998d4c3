using Kickline.Platform;

namespace Kickline.Game;

public static class AnimatorExt
{
    /// <summary>
    /// The length in seconds of the animator's clip of that name; 0 without an animator, a name or a
    /// controller, and when the controller has no such clip (the first of that name counts).
    /// </summary>
    public static float GetClipLength(this Animator? animator, string? clip)
    {
        if (animator is null || !EngineObject.IsAlive(animator) || string.IsNullOrEmpty(clip)) return 0f;
        var states = animator.states;
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == clip) return states[i].length;
        return 0f;
    }
}
