using System.Numerics;
using SkiaSharp;

namespace Kickline.Platform.Tests.UI;

/// <summary>
/// A selectable shows its state on its target graphic: the graphic's own colour times the state's colour of
/// the block (times its multiplier), fading over the block's fade on the frame clock, and so it is drawn.
/// </summary>
public class SelectableTintTests : UITest
{
    private static readonly Color Green = new(0.2f, 0.7f, 0.3f);

    private static Color Times(Color a, Color b) => a * b;

    // The block's colour of a state, times its multiplier.
    private static Color Tint(Selectable s, Selectable.SelectionState state)
    {
        var b = s.colors;
        var c = state switch
        {
            Selectable.SelectionState.Highlighted => b.highlightedColor,
            Selectable.SelectionState.Pressed => b.pressedColor,
            Selectable.SelectionState.Selected => b.selectedColor,
            Selectable.SelectionState.Disabled => b.disabledColor,
            _ => b.normalColor,
        };
        return new Color(c.r * b.colorMultiplier, c.g * b.colorMultiplier, c.b * b.colorMultiplier, c.a * b.colorMultiplier);
    }

    private static void Near(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-4f && MathF.Abs(expected.g - actual.g) < 1e-4f
            && MathF.Abs(expected.b - actual.b) < 1e-4f && MathF.Abs(expected.a - actual.a) < 1e-4f, $"expected {expected}, drawn {actual}");
    }

    private Button MakeButton(float fade = 0f)
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var button = Box(canvas, "Button", 0, 0, 200, 80, Green).AddButton(Green);
        var colors = button.colors;
        colors.fadeDuration = fade;
        button.colors = colors;
        return button;
    }

    public enum Act { None, Hover, Press, Disable, GroupOff }

    public static TheoryData<Act, Selectable.SelectionState> States => new()
    {
        { Act.None, Selectable.SelectionState.Normal },
        { Act.Hover, Selectable.SelectionState.Highlighted },
        { Act.Press, Selectable.SelectionState.Pressed },
        { Act.Disable, Selectable.SelectionState.Disabled },
        // A canvas group switched off above it says nothing to the control: it shows disabled all the same.
        { Act.GroupOff, Selectable.SelectionState.Disabled },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_target_graphic_is_drawn_in_its_colour_times_the_state_s_colour(Act act, Selectable.SelectionState state)
    {
        var button = MakeButton();
        var image = (Image)button.targetGraphic!;
        var data = new PointerEventData(EventSystem.current!) { button = InputButton.Left };
        switch (act)
        {
            case Act.Hover: button.OnPointerEnter(data); break;
            case Act.Press: button.OnPointerDown(data); break;
            case Act.Disable: button.interactable = false; break;
            case Act.GroupOff: button.sceneObject.AddComponent<CanvasGroup>().interactable = false; break;
        }
        Frames(1);

        Assert.Equal(state, button.currentSelectionState);
        Near(Times(Green, Tint(button, state)), image.drawColor);
        // The graphic keeps its own colour: the state is laid over it.
        Assert.Equal(Green, image.color);
    }

    [Fact]
    public void A_disabled_button_is_painted_apart_from_an_enabled_one_and_back_again()
    {
        var button = MakeButton();
        SKColor Centre()
        {
            using var bmp = CanvasPicture.Draw(null, Color.black);
            return bmp.GetPixel(360, 640);
        }
        var enabled = Centre();
        button.interactable = false;
        var disabled = Centre();
        button.interactable = true;
        var again = Centre();

        Assert.NotEqual(enabled, disabled);
        // Half as strong over black: the default disabled colour is a grey at half alpha.
        Assert.True(disabled.Green < enabled.Green * 0.6f, $"enabled {enabled}, disabled {disabled}");
        Assert.Equal(enabled, again);
    }

    [Fact]
    public void A_change_fades_over_the_block_s_duration_on_the_frame_clock()
    {
        var button = MakeButton(fade: 0.5f);
        var image = (Image)button.targetGraphic!;
        var normal = Times(Green, Tint(button, Selectable.SelectionState.Normal));
        var disabled = Times(Green, Tint(button, Selectable.SelectionState.Disabled));

        Frames(1);
        float start = Time.unscaledTime;
        button.interactable = false;
        Near(normal, image.drawColor);
        Frames(15); // a quarter of a second: half way
        Assert.Equal(0.25f, Time.unscaledTime - start, 4);
        Near(Color.Lerp(normal, disabled, 0.5f), image.drawColor);
        Frames(15);
        Near(disabled, image.drawColor);
        Frames(30);
        Near(disabled, image.drawColor);
    }

    [Fact]
    public void A_fade_of_no_time_applies_at_once_and_a_graphic_given_up_gets_its_own_colour_back()
    {
        var button = MakeButton(fade: 0f);
        var image = (Image)button.targetGraphic!;
        button.interactable = false;
        Near(Times(Green, Tint(button, Selectable.SelectionState.Disabled)), image.drawColor);

        button.targetGraphic = null;
        Near(Green, image.drawColor);
    }

    [Fact]
    public void A_button_switched_off_before_or_as_it_shows_opens_disabled()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var layout = UIBuild.Box("Layout", canvas, Vector2.Zero, new Vector2(400, 400));
        layout.SetActive(false);
        var button = Box(layout, "Button", 0, 0, 200, 80, Green).AddButton(Green);
        var copy = ObjectCloner.Instantiate(layout, canvas.transform).GetComponentInChildren<Button>(true)!;
        // Switched off before it shows, or as it shows (a panel setting up as it opens): it opens disabled, with no fade.
        button.interactable = false;
        layout.SetActive(true);
        copy.transform.parent!.sceneObject.SetActive(true);
        copy.interactable = false;
        foreach (var b in new[] { button, copy })
            Near(Times(Green, Tint(b, Selectable.SelectionState.Disabled)), b.targetGraphic!.drawColor);
    }
}
