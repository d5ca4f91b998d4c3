/*
 * Holds the blend shape weights of a face as one float array, which is the part that goes to and
 * from JSON. BlendName gives each weight its index, and the named properties are shorthands that
 * pass that index to the indexer. The indexer is where the bounds are checked, so an asset with
 * fewer weights than the enum has names still reads and takes writes without throwing. Code that
 * uses blendDatas directly has to check the array's length itself.
 */
using System.Text.Json.Serialization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// One face: a weight (0 to 100) for each blend shape of the head mesh, in <see cref="BlendName"/> order, which
/// is the order the head meshes carry their shapes in. One asset per skin id.
/// </summary>
public sealed class MemberFaceBlendData
{
    /// <summary>The shapes, by the index of their weight.</summary>
    public enum BlendName
    {
        /// <summary>
        /// These numbers are positions in the stored array, so renumbering or inserting a name
        /// would make existing assets apply their weights to other shapes. A further shape belongs
        /// after smile, with max raised by one.
        /// </summary>
        MouthAhead = 0,
        MouthSize = 1,
        NoseXpos = 2,
        NoseZpos = 3,
        EyesZPos = 4,
        EyesXPos = 5,
        MouthZpos = 6,
        JawSize = 7,
        Cheeks = 8,
        EyesForm = 9,
        EyesRotation = 10,
        NoseLength = 11,
        Forehead = 12,
        arabic = 13,
        african = 14,
        asian = 15,
        metis = 16,
        nordic = 17,
        /// <summary>
        /// The _negative shapes have weights of their own and don't follow the order of their
        /// counterparts, so no fixed offset leads from one to the other: EyesXPos is 5 and its
        /// negative 18, while MouthSize is 1 and its negative 22.
        /// </summary>
        EyesXPos_negative = 18,
        EyesZPos_negative = 19,
        NoseZpos_negative = 20,
        MouthZpos_negative = 21,
        MouthSize_negative = 22,
        JawSize_negative = 23,
        Cheeks_negative = 24,
        wink = 25,
        smile = 26,
        /// <summary>
        /// Not a shape but the count of them, 27, which sizes a new array. On such an array index
        /// 27 is already out of range.
        /// </summary>
        max = 27,
    }

    /// <summary>The weights; an asset written by hand may hold another count, which the readers allow for.</summary>
    [JsonInclude]
    public float[] blendDatas = new float[(int)BlendName.max];

    /// <summary>Weight i; 0 for an index the asset lacks, and a write there is dropped with a line.</summary>
    public float this[int index]
    {
        // The cast to uint lets one comparison refuse both ends: -1 becomes 4294967295, which is
        // past any array length.
        get => (uint)index < (uint)blendDatas.Length ? blendDatas[index] : 0f;
        set
        {
            // A write doesn't grow the array, and the value is stored as given, without being held
            // to 0 to 100.
            if ((uint)index < (uint)blendDatas.Length) blendDatas[index] = value;
            else Log.Error($"MemberFaceBlendData: no weight {index} (the asset has {blendDatas.Length})");
        }
    }

    /// <summary>
    /// JsonIgnore on these properties keeps a weight from appearing in the JSON a second time under
    /// its name; blendDatas alone carries it. With an asset of 20 weights, smile (26) reads 0 and
    /// setting it just logs the error.
    /// </summary>
    [JsonIgnore] public float MouthAhead { get => this[(int)BlendName.MouthAhead]; set => this[(int)BlendName.MouthAhead] = value; }
    [JsonIgnore] public float MouthSize { get => this[(int)BlendName.MouthSize]; set => this[(int)BlendName.MouthSize] = value; }
    [JsonIgnore] public float NoseXpos { get => this[(int)BlendName.NoseXpos]; set => this[(int)BlendName.NoseXpos] = value; }
    [JsonIgnore] public float NoseZpos { get => this[(int)BlendName.NoseZpos]; set => this[(int)BlendName.NoseZpos] = value; }
    [JsonIgnore] public float EyesZPos { get => this[(int)BlendName.EyesZPos]; set => this[(int)BlendName.EyesZPos] = value; }
    [JsonIgnore] public float EyesXPos { get => this[(int)BlendName.EyesXPos]; set => this[(int)BlendName.EyesXPos] = value; }
    [JsonIgnore] public float MouthZpos { get => this[(int)BlendName.MouthZpos]; set => this[(int)BlendName.MouthZpos] = value; }
    [JsonIgnore] public float JawSize { get => this[(int)BlendName.JawSize]; set => this[(int)BlendName.JawSize] = value; }
    [JsonIgnore] public float Cheeks { get => this[(int)BlendName.Cheeks]; set => this[(int)BlendName.Cheeks] = value; }
    [JsonIgnore] public float EyesForm { get => this[(int)BlendName.EyesForm]; set => this[(int)BlendName.EyesForm] = value; }
    [JsonIgnore] public float EyesRotation { get => this[(int)BlendName.EyesRotation]; set => this[(int)BlendName.EyesRotation] = value; }
    [JsonIgnore] public float NoseLength { get => this[(int)BlendName.NoseLength]; set => this[(int)BlendName.NoseLength] = value; }
    [JsonIgnore] public float Forehead { get => this[(int)BlendName.Forehead]; set => this[(int)BlendName.Forehead] = value; }
    [JsonIgnore] public float arabic { get => this[(int)BlendName.arabic]; set => this[(int)BlendName.arabic] = value; }
    [JsonIgnore] public float african { get => this[(int)BlendName.african]; set => this[(int)BlendName.african] = value; }
    [JsonIgnore] public float asian { get => this[(int)BlendName.asian]; set => this[(int)BlendName.asian] = value; }
    [JsonIgnore] public float metis { get => this[(int)BlendName.metis]; set => this[(int)BlendName.metis] = value; }
    [JsonIgnore] public float nordic { get => this[(int)BlendName.nordic]; set => this[(int)BlendName.nordic] = value; }
    [JsonIgnore] public float EyesXPos_negative { get => this[(int)BlendName.EyesXPos_negative]; set => this[(int)BlendName.EyesXPos_negative] = value; }
    [JsonIgnore] public float EyesZPos_negative { get => this[(int)BlendName.EyesZPos_negative]; set => this[(int)BlendName.EyesZPos_negative] = value; }
    [JsonIgnore] public float NoseZpos_negative { get => this[(int)BlendName.NoseZpos_negative]; set => this[(int)BlendName.NoseZpos_negative] = value; }
    [JsonIgnore] public float MouthZpos_negative { get => this[(int)BlendName.MouthZpos_negative]; set => this[(int)BlendName.MouthZpos_negative] = value; }
    [JsonIgnore] public float MouthSize_negative { get => this[(int)BlendName.MouthSize_negative]; set => this[(int)BlendName.MouthSize_negative] = value; }
    [JsonIgnore] public float JawSize_negative { get => this[(int)BlendName.JawSize_negative]; set => this[(int)BlendName.JawSize_negative] = value; }
    [JsonIgnore] public float Cheeks_negative { get => this[(int)BlendName.Cheeks_negative]; set => this[(int)BlendName.Cheeks_negative] = value; }
    [JsonIgnore] public float wink { get => this[(int)BlendName.wink]; set => this[(int)BlendName.wink] = value; }
    [JsonIgnore] public float smile { get => this[(int)BlendName.smile]; set => this[(int)BlendName.smile] = value; }
}
