namespace Kickline.Game;

/// <summary>The end banner of the continuous-shot trophy match; opened without parameters when its level ends.</summary>
[UIPanel("MatchCompleteView", "Dialog")]
public sealed class MatchCompleteView : UIPanel
{
}
