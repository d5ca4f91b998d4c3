/*
 * Takes one field through a set text, a press, a refused focus and a silent change, with two lists
 * that collect what its events announce.
 */
using System.Numerics;

namespace Kickline.Platform.Tests.UI;

/// <summary>The text field that takes the focus on a press and leaves the typing to the game's keyboard.</summary>
public sealed class InputFieldTests : UITest
{
    [Fact]
    public void A_press_focuses_the_field_and_reports_its_text_and_a_set_text_shows_and_is_announced_once()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var box = Box(canvas, "Field", 0, 0, 300, 80);
        var label = UIBuild.Box("Text", box, Vector2.Zero, new Vector2(300, 80)).AddText("");
        var hint = UIBuild.Box("Hint", box, Vector2.Zero, new Vector2(300, 80)).AddImage(new Color(0.5f, 0.5f, 0.5f), raycastTarget: false);
        var field = box.AddComponent<InputField>(f => { f.textComponent = label; f.placeholder = hint; });
        var selected = new List<string>();
        var changed = new List<string>();
        field.onSelect.AddListener(selected.Add);
        field.onValueChanged.AddListener(changed.Add);
        Frames(1);
        // The text is still empty, so the hint shows.
        Assert.True(hint.enabled);

        field.text = "Ana";
        // Setting the same text again is no change, so the list keeps one entry.
        field.text = "Ana";
        Assert.Equal(new[] { "Ana" }, changed);
        Assert.Equal("Ana", label.text);
        Assert.False(hint.enabled);

        Click(Screen(0, 0));
        Assert.Equal(new[] { "Ana" }, selected);
        Assert.True(field.isFocused);

        field.interactable = false;
        // While not interactable, the field refuses focus asked for in code too, so no second
        // select is heard.
        field.ActivateInputField();
        Assert.Single(selected);
        // The silent set skips the event but must still bring the hint back.
        field.SetTextWithoutNotify("");
        Assert.Single(changed);
        Assert.True(hint.enabled);
    }
}
