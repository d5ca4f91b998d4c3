namespace Kickline.Game;

/// <summary>The youth-training level (match type 0), with a sequence of its own built from the basic handler's pieces.</summary>
public partial class YouthTrainingMatchHandler : BasicMatchHandler
{
}
