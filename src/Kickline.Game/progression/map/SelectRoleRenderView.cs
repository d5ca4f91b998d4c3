namespace Kickline.Game;

/// <summary>The dress-up screen over the role preview; while it is open the menu music plays the dress-up clip.</summary>
[UIPanel("SelectRoleRenderView", "Dialog")]
public class SelectRoleRenderView : UIPanel
{
}
