using Kickline.Platform;

namespace Kickline.Game;

public sealed partial class MatchAudioManager
{
    /// <summary>One step of a power table: the clip for powers from <see cref="fromValue"/> up to the next step's.</summary>
    public sealed class AudioValues
    {
        public float fromValue;
        public AudioClip? audio;
    }

    /// <summary>Clips by kick power, in ascending steps; a power below the first step is silent.</summary>
    public sealed class AudioByValue
    {
        public AudioValues[] audioValues = [];

        /// <summary>The clip of the last step at or below <paramref name="v"/>; none below the first step or with no steps.</summary>
        public AudioClip? FromValue(float v)
        {
            var values = audioValues;
            if (values is null || values.Length == 0) return null;
            for (int i = 0; i < values.Length; i++)
            {
                if (values[i] is null || values[i].fromValue <= v) continue;
                return i == 0 ? null : values[i - 1]?.audio;
            }
            return values[^1]?.audio;
        }

        /// <summary>Whether the table can give a sound at all.</summary>
        public bool isEmpty
        {
            get
            {
                if (audioValues is null) return true;
                for (int i = 0; i < audioValues.Length; i++)
                    if (audioValues[i]?.audio is not null) return false;
                return true;
            }
        }
    }
}
